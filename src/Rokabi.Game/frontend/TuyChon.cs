using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// The options button and owner of the pending settings: three live volume sliders, the chosen layout and
/// the audio offset, saved only by the close button.
/// </summary>
public sealed class TuyChon : Behaviour, IPointerClickHandler
{
    private Transform CV_TC = null!;
    private AudioSource aduo = null!, aduo2 = null!, aduo3 = null!;
    public float Vol_1, Vol_2, Vol_3;
    public int DangBanPhim;
    public int AudioOffsetMs;
    /// <summary>Shows the pending audio offset.</summary>
    public TextLabel? OffsetText;
    private Slider Volume_1 = null!, Volume_2 = null!, Volume_3 = null!;
    private Transform OPT = null!;

    public override void Start()
    {
        Vol_1 = Store.ReadFloat(SaveKeys.AmLuongNhac, SaveKeys.DefaultVolume);
        Vol_2 = Store.ReadFloat(SaveKeys.AmLuongHieuUng, SaveKeys.DefaultVolume);
        Vol_3 = Store.ReadFloat(SaveKeys.AmLuongGiong, SaveKeys.DefaultVolume);
        DangBanPhim = Store.ReadInt(SaveKeys.CaiDatDangPhim, 1);
        // Going through the setter clamps a stored offset that is out of range and fills the label
        // as well.
        SetAudioOffset(AudioOffset.Read(Store));

        aduo = Find<AudioSource>("Bg_image");
        aduo2 = Find<AudioSource>("ChonBaiUp");
        aduo3 = Find<AudioSource>("DoKho_Arrow_L");

        OPT = Find("BackMenu").Transform;
        OPT.LocalPosition = new Vector3(-3, 19.6f, 0);
        OPT.LocalScale = new Vector3(40, 26, 0);

        CV_TC = Find("CV_TuyChon").Transform;
        Volume_1 = SetUp("Slider_vol_1", Vol_1);
        Volume_2 = SetUp("Slider_vol_2", Vol_2);
        Volume_3 = SetUp("Slider_vol_3", Vol_3);

        CV_TC.LocalPosition = new Vector3(-3, -6, 0);
        // Zero scale is the closed state, which OnPointerClick tests for.
        CV_TC.LocalScale = Vector3.Zero;
    }

    private Slider SetUp(string name, float value)
    {
        var slider = Find<Slider>(name);
        slider.MaxValue = 1;
        slider.MinValue = 0;
        slider.Value = value;
        return slider;
    }

    public override void FixedUpdate()
    {
        // A value assigned directly to a Vol field is overwritten on the next tick; change the
        // slider instead.
        Vol_1 = Volume_1.Value;
        aduo.Volume = Volume_1.Value;
        Vol_2 = Volume_2.Value;
        aduo2.Volume = Volume_2.Value;
        // The second slider drives two sources, the song arrows' and the one on DoKho_Arrow_L; the
        // third only updates its field.
        aduo3.Volume = Volume_2.Value;
        Vol_3 = Volume_3.Value;
    }

    /// <summary>Sets the pending audio offset, kept within its range.</summary>
    public void SetAudioOffset(int milliseconds)
    {
        AudioOffsetMs = Math.Clamp(milliseconds, AudioOffset.Min, AudioOffset.Max);
        // The label is optional; without it the offset is still kept.
        if (OffsetText is not null) OffsetText.Text = AudioOffset.Text(AudioOffsetMs);
    }

    public void OnPointerClick(PointerEvent e) => Open();

    /// <summary>Shows the options panel (nothing when it is open already).</summary>
    public void Open()
    {
        if (CV_TC.LocalScale == Vector3.Zero) CV_TC.LocalScale = new Vector3(1, 1, 0);
    }
}

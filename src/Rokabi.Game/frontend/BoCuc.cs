using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Frontend;

/// <summary>
/// A layout button of the options panel (layout 1..4): a tap makes its layout the pending one and moves the
/// check mark to it. The four classes differ only in their number.
/// </summary>
public abstract class BoCuc : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private static readonly Color Hidden = new(1, 1, 1, 0);

    private readonly int number;
    private readonly UiImage[] checks = new UiImage[4];
    private UiImage OBam = null!;
    private TuyChon tc = null!;
    private BoCuc_1 bc1 = null!;
    private NutUpChonBai CZ = null!;
    private AudioSource AT = null!;
    /// <summary>The saved layout read at scene start.</summary>
    public int DangBanPhim;

    protected BoCuc(int number) => this.number = number;

    public override void Start()
    {
        DangBanPhim = Store.ReadInt(SaveKeys.CaiDatDangPhim, 1);
        CZ = Find<NutUpChonBai>("ChonBaiUp");
        AT = Find<AudioSource>("ChonBaiUp");
        tc = Find<TuyChon>("TextCaiDat");
        bc1 = Find<BoCuc_1>("Option_1a");
        OBam = Find<UiImage>($"BoCuc_{number}");
        OBam.Color = Color.White;
        for (int n = 1; n <= 4; n++) checks[n - 1] = Find<UiImage>($"Option_{n}a");
        Show(checks[number - 1], DangBanPhim == number);
    }

    private void Show(UiImage check, bool chosen)
    {
        check.Sprite = chosen ? bc1.ChonNao : null;
        check.Color = chosen ? Color.White : Hidden;
    }

    public void OnPointerClick(PointerEvent e)
    {
        tc.DangBanPhim = number;
        AT.Clip = CZ.NutLen;
        AT.Play();
        for (int n = 1; n <= 4; n++) Show(checks[n - 1], n == number);
    }

    public void OnPointerDown(PointerEvent e) => OBam.Color = Tints.PressedCyan;
    public void OnPointerUp(PointerEvent e) => OBam.Color = Color.White;
}

/// <summary>Layout 1; sits on its check mark "Option_1a" and holds the check-mark picture for all four.</summary>
public sealed class BoCuc_1 : BoCuc
{
    public Sprite? ChonNao;
    public BoCuc_1() : base(1) { }
}

public sealed class BoCuc_2 : BoCuc { public BoCuc_2() : base(2) { } }
public sealed class BoCuc_3 : BoCuc { public BoCuc_3() : base(3) { } }
public sealed class BoCuc_4 : BoCuc { public BoCuc_4() : base(4) { } }

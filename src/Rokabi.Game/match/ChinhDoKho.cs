using System.Numerics;
using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

/// <summary>
/// The match's difficulty index on "Menu_2": applies it (picture, the opponent's miss range, the information
/// text) and saves it. The object is also the button that opens the difficulty panel.
/// </summary>
public sealed class ChinhDoKho : TouchButton
{
    public ControlLight CT_L = null!;
    public SpriteDisplay Text_DoKho = null!;
    public Transform CV_DoKho = null!;
    public int DoHard;
    public Sprite CucDe = null!, De = null!, BinhThuong = null!, Kho = null!, CucKho = null!, KhanGia = null!;

    /// <summary>The opponent's miss range for difficulty 1..6.</summary>
    public static readonly int[] MissRanges = [80, 60, 40, 20, 0, 0];

    public static readonly Vector3 PanelHiddenPosition = new(0, 40, 0), PanelOpenScale = new(50, 50, 0);

    public override void Start()
    {
        base.Start();
        DoHard = Store.ReadInt(SaveKeys.DoKho, Catalogue.ExtremeHard);
        CV_DoKho = Find("CV_ChinhDoKho").Transform;
        HidePanel(CV_DoKho);
        Text_DoKho = Find<SpriteDisplay>("DoKho_Text");
        CT_L = Find<ControlLight>("Light");
        ChinhMucDo();
    }

    public static void HidePanel(Transform panel)
    {
        panel.LocalScale = Vector3.Zero;
        panel.LocalPosition = PanelHiddenPosition;
    }

    /// <summary>Applies <see cref="DoHard"/>; an index outside 1..6 changes nothing but is saved as it is.</summary>
    public void ChinhMucDo()
    {
        bool known = DoHard is >= 1 and <= 6;
        if (known)
        {
            Text_DoKho.Sprite = DoHard switch { 1 => CucDe, 2 => De, 3 => BinhThuong, 4 => Kho, 5 => CucKho, _ => KhanGia };
            CT_L.DoKho = MissRanges[DoHard - 1];
        }
        if (CT_L.Level is >= 1 and <= 3)
        {
            if (known) CT_L.Inform_TextSTR = InformText(CT_L.Level, DoHard);
            CT_L.Inform_Text.Text = CT_L.Inform_TextSTR;
        }
        Store.WriteInt(SaveKeys.DoKho, DoHard);
        Store.Flush();
    }

    /// <summary>The information text after a change: a line break and the name; level 3's carry a space after the break, except Extreme Easy.</summary>
    public static string InformText(int level, int doHard)
    {
        string name = Catalogue.DifficultyName(doHard);
        if (level < 3) return "\n" + name;
        return doHard == 1 ? name : "\n " + name;
    }

    public override void OnPointerClick(PointerEvent e) => CV_DoKho.LocalScale = PanelOpenScale;
}

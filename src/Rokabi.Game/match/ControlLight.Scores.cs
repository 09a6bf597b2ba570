using System.Globalization;
using Rokabi.Engine;

namespace Rokabi.Game.Match;

// Health is the player's share of the two scores; it lights the stars and swaps the icons.
public sealed partial class ControlLight
{
    public static readonly float[] StarThresholds = [20, 60, 90];

    // Last values put on the labels, so a label's text is only rebuilt when its number changes.
    private int _shownEnemy = int.MinValue, _shownPlayer = int.MinValue, _shownMiss = int.MinValue,
        _shownAccuracy = int.MinValue, _shownHealth = int.MinValue, _shownFps = int.MinValue;

    /// <summary>Stage 4: stars by the health of the previous tick; a star regained after being lost plays its sound.</summary>
    private void UpdateStars()
    {
        float v = ThanhMau.Value;
        UpdateStar(v, StarThresholds[0], ref StarOK1, ref StarOK1S, AudioStar1);
        UpdateStar(v, StarThresholds[1], ref StarOK2, ref StarOK2S, AudioStar2);
        UpdateStar(v, StarThresholds[2], ref StarOK3, ref StarOK3S, AudioStar3);
        SoStar = StarsFor(v);
    }

    public static int StarsFor(float health) => health < 20 ? 0 : health < 60 ? 1 : health < 90 ? 2 : 3;

    private void UpdateStar(float health, float threshold, ref bool lit, ref bool soundDue, AudioSource source)
    {
        if (health < threshold)
        {
            lit = false;
            soundDue = true;
            return;
        }
        lit = true;
        if (!soundDue) return;
        source.Clip = StarSound;
        source.Play();
        soundDue = false;
    }

    /// <summary>Stage 12: score, miss, accuracy and health labels (health as the bar showed it on the previous tick).</summary>
    private void UpdateLabels()
    {
        Diem_All = Diem_Enemy + Diem_Player;
        SetNumber(Text_Score_1, "Score: ", (int)(Diem_Enemy - StartScore), "", ref _shownEnemy);
        SetNumber(Text_Score_2, "Score: ", (int)(Diem_Player - StartScore), "", ref _shownPlayer);
        SetNumber(Text_Miss, "Misses: ", Miss, "", ref _shownMiss);
        if (Miss == 0)
        {
            SetNumber(Text_dcx, "Accuracy: ", MiniMap_Scale ? 100 : 0, " %", ref _shownAccuracy);
        }
        else if (Script is { } level)
        {
            CXac = Accuracy(Miss, level.PlayerArrows);
            SetNumber(Text_dcx, "Accuracy: ", CXac, " %", ref _shownAccuracy);
        }
        SetNumber(Text_Mau, "Health: ", (int)ThanhMau.Value, " %", ref _shownHealth);
    }

    /// <summary>100 − 100 × misses ÷ arrows in single precision, truncated; not clamped, so it can go negative.</summary>
    public static int Accuracy(int misses, int arrows) => (int)(misses / -(float)arrows * 100f + 100f);

    private static void SetNumber(TextLabel label, string prefix, int value, string suffix, ref int shown)
    {
        if (value == shown) return;
        shown = value;
        // Formatted on the stack: a score change makes no string.
        Span<char> text = stackalloc char[prefix.Length + 11 + suffix.Length];
        prefix.CopyTo(text);
        value.TryFormat(text[prefix.Length..], out int digits, provider: CultureInfo.InvariantCulture);
        suffix.CopyTo(text[(prefix.Length + digits)..]);
        label.SetText(text[..(prefix.Length + digits + suffix.Length)]);
    }

    /// <summary>Stage 14: the bar shows the player's share of the two scores.</summary>
    private void UpdateHealthBar()
    {
        ThanhMau.MaxValue = 100;
        ThanhMau.MinValue = 0;
        ThanhMau.Value = Diem_Player != 0 || Diem_Enemy != 0 ? Diem_Player / Diem_All * 100 : 50;
    }

    /// <summary>Stage 15: each icon shows its losing picture when its side is losing.</summary>
    private void UpdateIcons()
    {
        float v = ThanhMau.Value;
        if (PlayerSTR == "VS") MiniMap_Right.Sprite = v > 20 ? MiniMap_1 : MiniMap_1b;
        var (normal, losing) = EnemySTR switch
        {
            "Sorvanta" => (MiniMap_3, MiniMap_3b),
            "Dravo" => (MiniMap_2, MiniMap_2b),
            "Kelvarin" => (MiniMap_4, MiniMap_4b),
            _ => (null, null),
        };
        if (normal is not null) MiniMap_Left.Sprite = v < 80 ? normal : losing;
    }
}

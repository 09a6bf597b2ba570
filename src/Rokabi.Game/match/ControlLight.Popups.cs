using Rokabi.Engine;
using Rokabi.Game.Shell;

namespace Rokabi.Game.Match;

// Eleven recycled popup slots: a praise picture and four digits of the hit streak each.
public sealed partial class ControlLight
{
    /// <summary>Ticks a slot stays busy, counted by 20 per tick (71 ticks with the one that frees it).</summary>
    public const int SlotLength = 1400;

    /// <summary>
    /// Takes the slot after the highest busy one (slot 1 when none is busy; none when slot 11 is busy) and
    /// names it in <see cref="Chay_Status"/> with a hit or a miss name. Returns the slot number, or 0.
    /// </summary>
    public int TakePopupSlot(bool hit)
    {
        int highest = -1;
        for (int i = SlotCount - 1; i >= 0; i--)
        {
            if (Chay[i]) { highest = i; break; }
        }
        int slot = highest + 1;
        if (slot >= SlotCount) return 0;
        if (hit) TongPhimBam_0++;
        BienDem[slot] = 0;
        Chay_Status = hit ? HitNames[slot] : MissNames[slot];
        Chay[slot] = true;
        return slot + 1;
    }

    /// <summary>Shows the popup named by <see cref="Chay_Status"/>: its praise picture and, for a hit, the streak.</summary>
    public void ChayNao()
    {
        int i = Array.IndexOf(HitNames, Chay_Status);
        if (i >= 0)
        {
            Khen_s[i].Sprite = i < 5 ? LoiKhen_Hay : LoiKhen_Dinh;
            SoDem[i] = StreakText(TongPhimBam_0);
            ChayDi();
            return;
        }
        i = Array.IndexOf(MissNames, Chay_Status);
        if (i < 0) return;
        Khen_s[i].Sprite = LoiKhen_Miss;
        ChayDi();
    }

    /// <summary>The digits of every streak the level can reach (one per player arrow), made at start so a hit makes none.</summary>
    private string[] _streakTexts = [];

    private void MakeStreakTexts(int arrows) => _streakTexts = [.. Enumerable.Range(0, arrows + 1).Select(StreakDigits)];

    private string StreakText(int streak) => (uint)streak < (uint)_streakTexts.Length ? _streakTexts[streak] : StreakDigits(streak);

    /// <summary>The streak with leading zeros up to four digits (more digits stay as they are).</summary>
    public static string StreakDigits(int streak) => streak switch
    {
        <= 9 => "000" + streak,
        <= 99 => "00" + streak,
        <= 999 => "0" + streak,
        _ => streak.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Sets the digit pictures of the slot named by <see cref="Chay_Status"/>; a miss shows none.</summary>
    public void ChayDi()
    {
        int i = Array.IndexOf(HitNames, Chay_Status);
        if (i >= 0)
        {
            string digits = SoDem[i];
            ShowDigit(Nghin_C_s[i], digits, 0);
            ShowDigit(Tram_C_s[i], digits, 1);
            ShowDigit(Chuc_C_s[i], digits, 2);
            ShowDigit(DV_C_s[i], digits, 3);
            return;
        }
        i = Array.IndexOf(MissNames, Chay_Status);
        if (i < 0) return;
        Nghin_C_s[i].Sprite = Tram_C_s[i].Sprite = Chuc_C_s[i].Sprite = DV_C_s[i].Sprite = null;
    }

    /// <summary>A digit display shows the picture of one character of the digits; anything but a digit leaves it.</summary>
    private void ShowDigit(SpriteDisplay display, string digits, int index)
    {
        if (index < digits.Length && char.IsAsciiDigit(digits[index])) display.Sprite = So[digits[index] - '0'];
    }

    /// <summary>Stage 8: a busy slot counts up and is freed when its time is up.</summary>
    private void CountPopupSlots()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            TickCounter.Run(ref Chay[i], ref BienDem[i], SlotLength);
        }
    }

    /// <summary>Every frame: the five animators of each slot show whether the slot is busy.</summary>
    private void ShowPopupFlags()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            bool busy = Chay[i];
            Khen[i].SetBool("Chay", busy);
            Nghin_C[i].SetBool("Chay", busy);
            Tram_C[i].SetBool("Chay", busy);
            Chuc_C[i].SetBool("Chay", busy);
            DV_C[i].SetBool("Chay", busy);
        }
    }
}

/*
 * Checks the eleven popup slots that show praise or a miss after an arrow. TakePopupSlot marks a
 * slot busy, writes its number to Chay_Status, with a b added for a miss, and counts a hit into
 * the streak; ChayNao then reads that name and the streak to choose the pictures. Slot n lies at
 * index n - 1 of the arrays. A taken slot frees itself after 71 ticks.
 */
namespace Rokabi.Game.Tests.Match;

public class PopupTests
{
    /// <summary>
    /// With slots 1 and 4 busy the answer is 5, not 2: gaps below the highest busy slot stay
    /// unused.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, 1, "1b")]
    [InlineData(new[] { 1, 4 }, false, 5, "5b")]
    [InlineData(new[] { 1, 4 }, true, 5, "5")]
    [InlineData(new[] { 10 }, true, 11, "11")]
    public void A_popup_takes_the_slot_after_the_highest_busy_one(int[] busy, bool hit, int slot, string name)
    {
        var c = new MatchFixture(2).Conductor;
        foreach (int n in busy) c.Chay[n - 1] = true;
        Assert.Equal(slot, c.TakePopupSlot(hit));
        Assert.Equal(name, c.Chay_Status);
        Assert.True(c.Chay[slot - 1]);
        Assert.Equal(hit ? 1 : 0, c.TongPhimBam_0);
    }

    [Fact]
    public void With_slot_11_busy_no_slot_is_taken_and_the_old_name_stays()
    {
        var c = new MatchFixture(2).Conductor;
        c.Chay[10] = true;
        c.Chay_Status = "7";
        // 300 is planted so that a restart of the slot's counter would show.
        c.BienDem[10] = 300;
        Assert.Equal(0, c.TakePopupSlot(hit: true));
        Assert.Equal(("7", 0, 300), (c.Chay_Status, c.TongPhimBam_0, c.BienDem[10]));
    }

    /// <summary>
    /// The streak is padded to four digits and a longer one keeps its first four, so 12345 shows
    /// 1234. Slot 6 gets LoiKhen_Dinh here, though its resting picture is LoiKhen_Hay.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "LoiKhen_Hay", "0007")]
    [InlineData(8, 123, "LoiKhen_Dinh", "0123")]
    [InlineData(6, 12345, "LoiKhen_Dinh", "1234")]
    [InlineData(5, 1000, "LoiKhen_Hay", "1000")]
    public void A_hit_popup_shows_its_praise_and_the_streak_in_four_digits(int slot, int streak, string praise, string digits)
    {
        var c = new MatchFixture(2).Conductor;
        c.Chay_Status = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.TongPhimBam_0 = streak;
        c.ChayNao();
        int i = slot - 1;
        Assert.Equal(praise, c.Khen_s[i].Sprite?.Name);
        // The last character of a digit sprite's name is the digit it shows.
        string shown = string.Concat(new[] { c.Nghin_C_s[i], c.Tram_C_s[i], c.Chuc_C_s[i], c.DV_C_s[i] }.Select(d => d.Sprite!.Name[^1]));
        Assert.Equal(digits, shown);
    }

    [Fact]
    public void A_miss_popup_shows_the_miss_picture_and_no_digits()
    {
        var c = new MatchFixture(2).Conductor;
        c.Chay_Status = "5b";
        c.ChayNao();
        Assert.Same(c.LoiKhen_Miss, c.Khen_s[4].Sprite);
        Assert.All(new[] { c.Nghin_C_s[4], c.Tram_C_s[4], c.Chuc_C_s[4], c.DV_C_s[4] }, d => Assert.Null(d.Sprite));
    }

    [Fact]
    public void Resting_praise_pictures_are_good_on_slots_1_to_6_and_great_on_7_to_11()
    {
        var c = new MatchFixture(2).Conductor;
        Assert.Equal(Enumerable.Repeat("LoiKhen_Hay", 6).Concat(Enumerable.Repeat("LoiKhen_Dinh", 5)), c.Khen_s.Select(k => k.Sprite!.Name));
    }

    [Fact]
    public void A_slot_is_busy_for_71_ticks_and_its_animators_follow_in_the_next_frame()
    {
        var m = new MatchFixture(2);
        var c = m.Conductor;
        c.TakePopupSlot(hit: true);
        m.Game.Ticks(70);
        Assert.True(c.Chay[0]);
        Assert.True(c.Khen[0].GetBool("Chay"));
        m.Game.Ticks(1);
        Assert.False(c.Chay[0]);
        Assert.All(new[] { c.Khen[0], c.Nghin_C[0], c.Tram_C[0], c.Chuc_C[0], c.DV_C[0] }, a => Assert.False(a.GetBool("Chay")));
    }
}

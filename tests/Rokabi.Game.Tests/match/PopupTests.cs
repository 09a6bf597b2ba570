/*
 * Checks the eleven popup slots that show praise or a miss after each judged arrow. TakePopupSlot
 * picks a slot, marks it busy and leaves its name in Chay_Status, such as "5" for a hit or "5b"
 * for a miss; ChayNao then reads that name and the streak and sets the slot's pictures. The order
 * matters, since ChayNao works from whatever the name and streak hold at that moment. Most tests
 * set these fields directly to try one step alone, and the last one runs the whole path until the
 * slot is free again.
 */
namespace Rokabi.Game.Tests.Match;

public class PopupTests
{
    /// <summary>
    /// Gaps are not filled: with slots 1 and 4 busy the answer is 5, not 2.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, 1, "1b")]
    [InlineData(new[] { 1 }, true, 2, "2")]
    [InlineData(new[] { 1, 4 }, false, 5, "5b")]
    [InlineData(new[] { 1, 4 }, true, 5, "5")]
    [InlineData(new[] { 10 }, true, 11, "11")]
    public void A_popup_takes_the_slot_after_the_highest_busy_one(int[] busy, bool hit, int slot, string name)
    {
        var c = new MatchFixture(2).Conductor;
        // Slots are numbered from 1 and the arrays from 0, so slot n lives at index n - 1.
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
        c.BienDem[10] = 300;
        // Returning 0 means no slot. Even a hit then leaves the streak uncounted, and the busy
        // slot's counter keeps its 300 instead of starting over.
        Assert.Equal(0, c.TakePopupSlot(hit: true));
        Assert.Equal(("7", 0, 300), (c.Chay_Status, c.TongPhimBam_0, c.BienDem[10]));
    }

    // The edges of each digit count, in the first, a middle and the last slot.
    public static TheoryData<int, int, string, string> StreakEdges()
    {
        var cases = new TheoryData<int, int, string, string>();
        // Slot 6 is the first with the greater praise on a hit, slot 5 being covered by a row of
        // the test below. Three slots times eight streaks make 24 cases.
        foreach (var (slot, praise) in new[] { (1, "LoiKhen_Hay"), (6, "LoiKhen_Dinh"), (11, "LoiKhen_Dinh") })
            foreach (var (streak, digits) in new[] { (0, "0000"), (9, "0009"), (10, "0010"), (99, "0099"), (100, "0100"), (999, "0999"), (1000, "1000"), (9999, "9999") })
                cases.Add(slot, streak, praise, digits);
        return cases;
    }

    /// <summary>
    /// A streak of five digits shows its first four: 12345 reads 1234, not 2345.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "LoiKhen_Hay", "0007")]
    [InlineData(8, 123, "LoiKhen_Dinh", "0123")]
    [InlineData(6, 12345, "LoiKhen_Dinh", "1234")]
    [InlineData(5, 1000, "LoiKhen_Hay", "1000")]
    [MemberData(nameof(StreakEdges))]
    public void A_hit_popup_shows_its_praise_and_the_streak_in_four_digits(int slot, int streak, string praise, string digits)
    {
        var c = new MatchFixture(2).Conductor;
        int i = slot - 1;
        // The slot last showed a miss: every picture the hit leaves alone would still show it.
        c.Chay_Status = slot + "b";
        c.ChayNao();
        c.Chay_Status = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.TongPhimBam_0 = streak;
        c.ChayNao();
        Assert.Equal(praise, c.Khen_s[i].Sprite?.Name);
        // The last letter of each sprite's name is its digit. A missing sprite becomes '_', so an
        // empty place cannot pass for a zero.
        string shown = string.Concat(new[] { c.Nghin_C_s[i], c.Tram_C_s[i], c.Chuc_C_s[i], c.DV_C_s[i] }.Select(d => d.Sprite?.Name[^1] ?? '_'));
        Assert.Equal(digits, shown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    public void A_miss_popup_shows_the_miss_picture_and_no_digits(int slot)
    {
        var c = new MatchFixture(2).Conductor;
        int i = slot - 1;
        // The slot last showed a hit's digits.
        c.Chay_Status = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.TongPhimBam_0 = 4321;
        c.ChayNao();
        c.Chay_Status = slot + "b";
        c.ChayNao();
        Assert.Same(c.LoiKhen_Miss, c.Khen_s[i].Sprite);
        Assert.All(new[] { c.Nghin_C_s[i], c.Tram_C_s[i], c.Chuc_C_s[i], c.DV_C_s[i] }, d => Assert.Null(d.Sprite));
    }

    /// <summary>
    /// Names outside 1 to 11, with or without the b, match no slot.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData("0b")]
    public void A_name_of_no_popup_shows_nothing(string name)
    {
        var c = new MatchFixture(2).Conductor;
        // ToList takes the sprites now. Left lazy, the query would run at the assertion and
        // compare the later sprites with themselves.
        var before = c.Khen_s.Concat(c.Nghin_C_s).Concat(c.Tram_C_s).Concat(c.Chuc_C_s).Concat(c.DV_C_s).Select(d => d.Sprite).ToList();
        c.Chay_Status = name;
        c.TongPhimBam_0 = 77;
        c.ChayNao();
        Assert.Equal(before, c.Khen_s.Concat(c.Nghin_C_s).Concat(c.Tram_C_s).Concat(c.Chuc_C_s).Concat(c.DV_C_s).Select(d => d.Sprite));
    }

    [Fact]
    public void Resting_praise_pictures_are_good_on_slots_1_to_6_and_great_on_7_to_11()
    {
        var c = new MatchFixture(2).Conductor;
        // Slot 6 rests on the lesser praise although a hit there shows the greater one, so the
        // split at rest differs from the split ChayNao makes.
        Assert.Equal(Enumerable.Repeat("LoiKhen_Hay", 6).Concat(Enumerable.Repeat("LoiKhen_Dinh", 5)), c.Khen_s.Select(k => k.Sprite!.Name));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(11)]
    public void A_slot_is_busy_for_71_ticks_and_its_five_animators_follow_it_in_the_next_frame(int slot)
    {
        var m = new MatchFixture(2);
        var c = m.Conductor;
        c.TongPhimBam_0 = 41;
        // Marking the slot below as busy steers TakePopupSlot to the wanted one: for slot 6, index
        // 4 is set. It is cleared again below, so that the slot under test is the one left busy.
        if (slot > 1) c.Chay[slot - 2] = true;
        Assert.Equal(slot, c.TakePopupSlot(hit: true));
        if (slot > 1) c.Chay[slot - 2] = false;
        c.ChayNao();
        m.Game.Ticks(70);
        // Still busy after 70 ticks; the 71st, 1.42 s after the start, frees it.
        Assert.True(c.Chay[slot - 1]);
        AnimatorsShowTheirSlots(c);
        m.Game.Ticks(1);
        Assert.False(c.Chay[slot - 1]);
        AnimatorsShowTheirSlots(c);
    }

    // Each slot's praise and four digit animators show that slot's busy flag, and no other's.
    private static void AnimatorsShowTheirSlots(Rokabi.Game.Match.ControlLight c)
    {
        for (int i = 0; i < 11; i++)
        {
            var shown = new[] { c.Khen[i], c.Nghin_C[i], c.Tram_C[i], c.Chuc_C[i], c.DV_C[i] }.Select(a => a.GetBool("Chay"));
            // Comparing every slot with its own flag also catches an animator wired to a
            // neighbour, since the idle slots must show false.
            Assert.Equal(Enumerable.Repeat(c.Chay[i], 5), shown);
        }
    }
}

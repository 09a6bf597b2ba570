using Rokabi.Game.Shell;

namespace Rokabi.Game.Tests.Shell;

public class TickCounterTests
{
    // Ticks until the counter reports its end, and its value then: a counter to 100 counts 0, 20, .. 100 in
    // five ticks and reports on the sixth, so each limit costs limit / 20 + 1 ticks.
    [Theory]
    [InlineData(0, 100, 6, 100)]
    [InlineData(80, 100, 2, 100)]
    [InlineData(100, 100, 1, 100)]
    [InlineData(90, 100, 2, 110)]
    [InlineData(0, 2000, 101, 2000)]
    public void Counting_up_reports_once_the_counter_stands_at_its_limit(int start, int limit, int ticks, int end)
    {
        int counter = start, n = 1;
        while (!TickCounter.AtLimit(ref counter, limit)) n++;
        Assert.Equal((ticks, end), (n, counter));
    }

    [Theory]
    [InlineData(100, 6, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(30, 3, -10)]
    public void Counting_down_reports_once_the_counter_stands_at_zero(int start, int ticks, int end)
    {
        int counter = start, n = 1;
        while (!TickCounter.AtZero(ref counter)) n++;
        Assert.Equal((ticks, end), (n, counter));
    }

    [Fact]
    public void A_switched_counter_steps_while_active_and_ends_itself_at_its_limit()
    {
        bool active = true;
        int counter = 0, ticks = 0;
        while (TickCounter.Run(ref active, ref counter, 60) is false && active) ticks++;
        Assert.Equal((3, false, 0), (ticks, active, counter));
        Assert.False(TickCounter.Run(ref active, ref counter, 60));
        Assert.Equal(0, counter);
    }
}

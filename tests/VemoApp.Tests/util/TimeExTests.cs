/*
 * Checks TimeEx, which keeps the server time as an offset in milliseconds from the clock's start,
 * with the headless clock moved by hand.
 */
using Vemo.Engine;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Utilities;

public class TimeExTests : HostStaticsTest
{
    private readonly HeadlessDriver _driver = new();

    public override void Dispose()
    {
        _driver.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheServerOffsetRoundsHalvesUp()
    {
        _driver.Clock.Advance(2.5);
        TimeEx.UpdateServerTime(1_000_000);
        // 1,000,000 - 2,500 = 997,500. At 4 seconds the time is 1,001,500, and 1001.5 seconds
        // rounds to 1002.
        Assert.Equal(997_500, TimeEx.ServerTimeMSOnStart);

        _driver.Clock.Advance(1.5);
        Assert.Equal(1_001_500, TimeEx.ServerTime);
        Assert.Equal(1002, TimeEx.ServerTimeSec);
    }

    [Fact]
    public void WithoutAnUpdateTheClockIsTheRealTimeSinceStartUp()
    {
        _driver.Clock.Advance(3.4);
        Assert.Equal(3, TimeEx.ServerTimeSec);
        Assert.Equal(3400, TimeEx.ServerTime);
    }

    [Fact]
    public void EachUpdateReplacesTheOffset()
    {
        TimeEx.UpdateServerTime(5000.4);
        Assert.Equal(5000, TimeEx.ServerTime);
        _driver.Clock.Advance(1);
        TimeEx.UpdateServerTime(100);
        // One second has passed, so the offset is 100 - 1000 = -900.
        Assert.Equal(-900, TimeEx.ServerTimeMSOnStart);
        Assert.Equal(100, TimeEx.ServerTime);
    }
}

/*
 * Tests the emulated delay of NetworkManager without a network or a frame loop: messages are
 * posted directly, Polling is called by hand, and time moves only through the ManualClock.
 */
using VemoApp.Tests.Support;
namespace VemoApp.Tests.Net;

public class NetworkManagerDelayTests : HostStaticsTest
{
    private readonly ManualClock _clock = new();
    private readonly NetworkManager _manager;
    private readonly List<uint> _delivered = new();

    public NetworkManagerDelayTests()
    {
        _manager = new NetworkManager { Clock = _clock, EmulateDelayMS = 200 };
        _manager.OnReceiveMsgCallBack = (id, _) => _delivered.Add(id);
    }

    [Fact]
    public void AMessageWaitsUntilStrictlyMoreThanTheDelayInWholeMillisecondsHasPassed()
    {
        _manager.PostStream(7, new MemoryStream([1]));

        _manager.Polling();
        Assert.Empty(_delivered);
        // 200.9 ms counts as 200, which is not more than 200; the next 0.1 ms makes it 201 and
        // releases the message.
        _clock.Advance(200.9);
        _manager.Polling();
        Assert.Empty(_delivered);
        _clock.Advance(0.1);
        _manager.Polling();

        Assert.Equal([7u], _delivered);
    }

    [Fact]
    public void AtMostOneMessageLeavesTheDelayQueuePerCall()
    {
        _manager.PostStream(1, null);
        _manager.PostStream(2, null);
        _manager.Polling();
        _manager.Polling();
        _clock.Advance(500);

        // Both messages are long overdue at 500 ms, yet each call releases one.
        _manager.Polling();
        Assert.Equal([1u], _delivered);
        _manager.Polling();
        Assert.Equal([1u, 2u], _delivered);
    }

    [Fact]
    public void WithTheDelayOffParkedMessagesStayUntilItIsOnAgain()
    {
        _manager.PostStream(1, null);
        _manager.Polling();
        _manager.EmulateDelayMS = 0;
        _clock.Advance(1000);
        _manager.PostStream(2, null);

        // Message 2 overtakes the overdue message 1, because polling with the delay off leaves
        // parked messages alone.
        _manager.Polling();
        _manager.Polling();
        Assert.Equal([2u], _delivered);

        _manager.EmulateDelayMS = 200;
        _manager.Polling();
        Assert.Equal([2u, 1u], _delivered);
    }
}

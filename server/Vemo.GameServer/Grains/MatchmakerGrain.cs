using Google.Protobuf;
using Microsoft.Extensions.Options;
using Vemo.GameServer.Hosting;
using Vemo.GameServer.Protocol;

using Orleans.Placement;

namespace Vemo.GameServer.Grains;

/// <summary>
/// Keeps the queue in memory only: a lost queue costs the waiting players one more quick-match request, while rooms,
/// once formed, are saved.
/// </summary>
[PreferLocalPlacement]
public sealed class MatchmakerGrain(IOptions<GameServerOptions> options) : Grain, IMatchmakerGrain
{
    // People waiting, oldest first; touched only by this grain's turns.
    private readonly List<(SeatedPlayer Player, DateTime Since)> _queue = [];
    private IGrainTimer? _botsTimer;

    private int Players => (int)this.GetPrimaryKeyLong();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The matchmaker is a singleton per table size; keep it until the silo stops.
        DelayDeactivation(TimeSpan.FromDays(365));
        return Task.CompletedTask;
    }

    public async Task Enqueue(SeatedPlayer player)
    {
        if (Players is not (2 or 4))
            throw new RefusalException(ErrorCode.BadMessage, $"quick match is for 2 or 4 players, not {Players}");
        _queue.RemoveAll(w => w.Player.PlayerId == player.PlayerId);
        _queue.Add((player, DateTime.UtcNow));
        if (player.Observer is { } observer)
            await observer.Push((ushort)MsgId.MatchWaiting, new MatchWaiting { Players = (uint)Players, BotsAfterMs = (uint)options.Value.BotsAfter.TotalMilliseconds }.ToByteArray());
        while (_queue.Count >= Players)
            await Seat(Players);
        ArmBotsTimer();
    }

    public Task Dequeue(string playerId)
    {
        _queue.RemoveAll(w => w.Player.PlayerId == playerId);
        ArmBotsTimer();
        return Task.CompletedTask;
    }

    private async Task Seat(int count)
    {
        var people = _queue.Take(count).Select(w => w.Player).ToList();
        _queue.RemoveRange(0, people.Count);
        while (!await GrainFactory.GetGrain<IRoomGrain>(RoomCodes.New()).OpenQuick(people, Players, options.Value.QuickMatchStake))
        {
            // A code already in use: draw another.
        }
    }

    private void ArmBotsTimer()
    {
        _botsTimer?.Dispose();
        _botsTimer = null;
        if (_queue.Count == 0)
            return;
        var due = _queue[0].Since + options.Value.BotsAfter - DateTime.UtcNow;
        _botsTimer = this.RegisterGrainTimer(FillWithBots, new GrainTimerCreationOptions(due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan));
    }

    private async Task FillWithBots(CancellationToken cancel)
    {
        if (_queue.Count > 0 && _queue[0].Since + options.Value.BotsAfter <= DateTime.UtcNow)
            await Seat(Math.Min(Players, _queue.Count));
        ArmBotsTimer();
    }
}

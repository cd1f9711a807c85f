using Vemo.Engine;
using Vemo.Engine.Logging;
using VemoApp;

namespace Vemo.Desktop;

/// <summary>
/// A headless run that signs in, stays in the lobby for a number of minutes with the game-server connection and a
/// script timer busy, and reads the process once a minute. Driven after every frame by the paced headless loop.
/// </summary>
internal sealed class SoakRun(int minutes, IClock clock)
{
    private const double MinuteSeconds = 60;

    /// <summary>Start-up that has not reached the lobby by then has failed the soak.</summary>
    private const double StartupLimitSeconds = 120;

    private readonly double _createdAt = clock.Now;
    private readonly SoakReport _report = new();
    private double? _lobbySince;

    /// <summary>Set when start-up never reached the lobby; the run then ends at once.</summary>
    public bool Failed { get; private set; }

    /// <summary>Called after each frame; false once the soak is over (or has failed).</summary>
    public bool AfterFrame()
    {
        if (_lobbySince is not { } since)
            return WaitForLobby();
        var minute = (int)((clock.Now - since) / MinuteSeconds);
        if (minute < _report.Samples.Count)
            return true;
        var sample = SoakSample.Take(minute, SoakActivity.Read(LuaManager.Instance));
        _report.Add(sample);
        Log.Info("vemo " + sample);
        if (minute < minutes)
            return true;
        Log.Info("vemo " + _report.Summary());
        return false;
    }

    private bool WaitForLobby()
    {
        if (Main.Instance?.CurrentState == Main.State.Playing && SoakActivity.Start(LuaManager.Instance))
        {
            _lobbySince = clock.Now;
            Log.Info($"vemo soak: in the lobby after {clock.Now - _createdAt:0.0} s; pinging the game server every second, sampling once a minute for {minutes} minutes");
            return true;
        }
        if (clock.Now - _createdAt < StartupLimitSeconds)
            return true;
        Log.Error($"vemo soak: start-up did not reach the lobby within {StartupLimitSeconds} s (it is in {Main.Instance?.CurrentState.ToString() ?? "no Main"})");
        Failed = true;
        return false;
    }
}

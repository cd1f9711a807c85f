namespace Vemo.Engine.Tasks;

/// <summary>Resumes a task once this many seconds of game time (scaled) have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

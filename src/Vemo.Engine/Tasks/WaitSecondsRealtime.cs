namespace Vemo.Engine.Tasks;

/// <summary>Resumes a task once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

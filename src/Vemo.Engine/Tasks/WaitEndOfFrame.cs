namespace Vemo.Engine.Tasks;

/// <summary>Resumes a task after this frame has been rendered.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

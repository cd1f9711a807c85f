namespace VemoApp;

/// <summary>Where a <see cref="PlayFrame"/> stands.</summary>
public enum PlayFrameState
{
    idle = 0,
    playing = 1,
    pause = 2,
}

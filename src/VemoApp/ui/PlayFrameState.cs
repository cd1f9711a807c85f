using Vemo.Scripting;

namespace VemoApp;

/// <summary>Where a <see cref="PlayFrame"/> stands.</summary>
[LuaExposed]
public enum PlayFrameState
{
    idle = 0,
    playing = 1,
    pause = 2,
}

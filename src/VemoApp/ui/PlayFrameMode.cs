using Vemo.Scripting;

namespace VemoApp;

/// <summary>Whether a <see cref="PlayFrame"/> plays its frames once or in a loop.</summary>
[LuaExposed]
public enum PlayFrameMode
{
    once = 0,
    loop = 1,
}

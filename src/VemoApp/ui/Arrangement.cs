using Vemo.Scripting;

namespace VemoApp;

/// <summary>The scroll direction of a <see cref="TableView"/>.</summary>
[LuaExposed]
public enum Arrangement
{
    Horizontal = 0,
    Vertical = 1,
}

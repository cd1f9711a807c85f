using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Remembers which data item a <see cref="TableView"/> item object shows; -1 marks a spare waiting for reuse.</summary>
public sealed class TableViewItem : Component
{
    private int index = -1;

    [LuaExposed]
    public int Index
    {
        get => index;
        set => index = value;
    }
}

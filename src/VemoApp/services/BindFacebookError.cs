using Vemo.Scripting;

namespace VemoApp;

/// <summary>The error reply of a Facebook account binding, as the game server sends it: read and written by scripts.</summary>
public sealed class BindFacebookError
{
    [LuaExposed]
    public string? error;

    [LuaExposed]
    public string? callback_id;
}

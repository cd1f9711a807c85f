namespace VemoApp;

/// <summary>The error reply of a Facebook account binding, as the game server sends it: read and written by scripts.</summary>
public sealed class BindFacebookError
{
    public string? error;

    public string? callback_id;
}

namespace Vemo.Content;

/// <summary>A content fault the user must fix (bad source, missing key, ...); the message names the file.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

using Vemo.Engine.Logging;

namespace Vemo.Engine.Ui;

/// <summary>
/// A typeface: TrueType bytes that content ships, or the system font the backend found at start (DejaVu Sans where
/// present, else its built-in font) when <see cref="Data"/> is null.
/// </summary>
public sealed class Font
{
    private Font(string name, byte[]? data)
    {
        Name = name;
        Data = data;
    }

    /// <summary>The system font.</summary>
    public static Font Default { get; } = new("default", null);

    public string Name { get; }

    /// <summary>TrueType bytes, or null for the system font.</summary>
    public byte[]? Data { get; }

    public bool IsSystemFont => Data is null;

    public static Font FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
            throw new InvalidDataException($"font '{name}' is too short to be a TrueType font ({data.Length} bytes)");
        return new Font(name, data);
    }

    /// <summary>Reads a TrueType file; a missing or unreadable file logs a warning and gives the system font.</summary>
    public static Font FromFile(string path)
    {
        try
        {
            return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"font '{path}' could not be read ({e.Message}); using the system font");
            return Default;
        }
    }

    public override string ToString() => Name;
}

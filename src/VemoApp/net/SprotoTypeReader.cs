namespace VemoApp;

/// <summary>
/// A read window over a byte array. Every read stays inside the window (begin ≤ pos ≤ size ≤ array length);
/// anything that would leave it raises "invalid pos.".
/// </summary>
public sealed class SprotoTypeReader
{
    // Not readonly: the window is a mutable value changed in place through this field.
    private SprotoReadWindow window = new();

    public SprotoTypeReader()
    {
    }

    public SprotoTypeReader(byte[] buffer, int offset, int size)
    {
        Init(buffer, offset, size);
    }

    public byte[] Buffer => window.Buffer;

    /// <summary>Read position relative to the window start.</summary>
    public int Position => window.Position;

    /// <summary>Absolute read index in <see cref="Buffer"/>.</summary>
    public int Offset => window.Offset;

    public int Length => window.Length;

    /// <summary>Sets the window to <paramref name="size"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public void Init(byte[] buffer, int offset, int size) => window.Init(buffer, offset, size);

    public byte ReadByte() => window.ReadByte();

    public void Read(byte[] data, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, data.Length - offset);
        window.ReadSpan(size).CopyTo(data.AsSpan(offset, size));
    }

    /// <summary>Moves to <paramref name="offset"/> bytes from the window start.</summary>
    public void Seek(int offset) => window.Seek(offset);

    /// <summary>Gives <paramref name="other"/> this reader's window, from its start.</summary>
    internal void CopyWindowTo(ref SprotoReadWindow other) => window.CopyTo(ref other);
}

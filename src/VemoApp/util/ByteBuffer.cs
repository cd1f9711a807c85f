using System.Text;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Builds or parses a payload field by field. Numbers are big-endian on the wire, strings carry a 16-bit length,
/// byte blocks a 32-bit length. A buffer is a writer (made empty) or a reader (made over bytes) for its whole life.
/// Not thread-safe; scripts use one buffer per message on the main thread.
/// </summary>
public sealed class ByteBuffer
{
    /// <summary>Growable in write mode; fixed and read-only over the given bytes in read mode.</summary>
    private MemoryStream? stream;

    /// <summary>Little-endian writer over <see cref="stream"/>; present only in write mode.</summary>
    private BinaryWriter? writer;

    /// <summary>Little-endian reader over <see cref="stream"/>; present only in read mode.</summary>
    private BinaryReader? reader;

    private bool closed;

    /// <summary>A writer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A reader over <paramref name="data"/>; null data makes a writer instead.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data, writable: false);
        reader = new BinaryReader(stream);
    }

    [LuaExposed]
    public void WriteByte(byte v) => Writer(nameof(WriteByte)).Write(v);

    [LuaExposed]
    public void WriteShort(short v) => Writer(nameof(WriteShort)).Write(Util.SwapInt16(v));

    [LuaExposed]
    public void WriteUshort(ushort v) => Writer(nameof(WriteUshort)).Write(Util.SwapUInt16(v));

    [LuaExposed]
    public void WriteInt(int v) => Writer(nameof(WriteInt)).Write(Util.SwapInt32(v));

    [LuaExposed]
    public void WriteUint(uint v) => Writer(nameof(WriteUint)).Write(Util.SwapUInt32(v));

    [LuaExposed]
    public void WriteLong(long v) => Writer(nameof(WriteLong)).Write(Util.SwapInt64(v));

    [LuaExposed]
    public void WriteUlong(ulong v) => Writer(nameof(WriteUlong)).Write(Util.SwapUInt64(v));

    [LuaExposed]
    public void WriteFloat(float v) => Writer(nameof(WriteFloat)).Write(Util.SwapInt32(BitConverter.SingleToInt32Bits(v)));

    [LuaExposed]
    public void WriteDouble(double v) => Writer(nameof(WriteDouble)).Write(Util.SwapInt64(BitConverter.DoubleToInt64Bits(v)));

    /// <summary>A 16-bit big-endian count of UTF-8 bytes, then the bytes.</summary>
    /// <exception cref="ArgumentException">The text needs more than 65535 UTF-8 bytes; the count could not say so.</exception>
    [LuaExposed]
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer(nameof(WriteString));
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"ByteBuffer.WriteString: the text takes {bytes.Length} UTF-8 bytes, more than the 65535 its length field can hold", nameof(v));
        w.Write(Util.SwapUInt16((ushort)bytes.Length));
        w.Write(bytes);
    }

    /// <summary>The UTF-8 bytes of the text, without a length.</summary>
    [LuaExposed]
    public void WriteText(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer(nameof(WriteText)).Write(Encoding.UTF8.GetBytes(v));
    }

    /// <summary>A 32-bit big-endian length, then the bytes.</summary>
    [LuaExposed]
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer(nameof(WriteBytes));
        w.Write(Util.SwapInt32(v.Length));
        w.Write(v);
    }

    [LuaExposed]
    public byte ReadByte() => Reader(nameof(ReadByte)).ReadByte();

    [LuaExposed]
    public short ReadShort() => Util.SwapInt16(Reader(nameof(ReadShort)).ReadInt16());

    [LuaExposed]
    public ushort ReadUshort() => Util.SwapUInt16(Reader(nameof(ReadUshort)).ReadUInt16());

    [LuaExposed]
    public int ReadInt() => Util.SwapInt32(Reader(nameof(ReadInt)).ReadInt32());

    [LuaExposed]
    public uint ReadUint() => Util.SwapUInt32(Reader(nameof(ReadUint)).ReadUInt32());

    [LuaExposed]
    public long ReadLong() => Util.SwapInt64(Reader(nameof(ReadLong)).ReadInt64());

    [LuaExposed]
    public ulong ReadUlong() => Util.SwapUInt64(Reader(nameof(ReadUlong)).ReadUInt64());

    [LuaExposed]
    public float ReadFloat() => BitConverter.Int32BitsToSingle(Util.SwapInt32(Reader(nameof(ReadFloat)).ReadInt32()));

    [LuaExposed]
    public double ReadDouble() => BitConverter.Int64BitsToDouble(Util.SwapInt64(Reader(nameof(ReadDouble)).ReadInt64()));

    /// <summary>A 16-bit big-endian count, then that many bytes decoded as UTF-8 (bad sequences become replacement characters).</summary>
    [LuaExposed]
    public string ReadString()
    {
        var r = Reader(nameof(ReadString));
        var count = Util.SwapUInt16(r.ReadUInt16());
        return Encoding.UTF8.GetString(ReadUpTo(r, count));
    }

    /// <summary>A 32-bit big-endian length, then up to that many bytes: fewer when the data ends first.</summary>
    [LuaExposed]
    public byte[] ReadBytes()
    {
        var r = Reader(nameof(ReadBytes));
        var length = Util.SwapInt32(r.ReadInt32());
        if (length < 0)
            throw new InvalidDataException($"ByteBuffer.ReadBytes: the length field says {length} bytes");
        return ReadUpTo(r, length);
    }

    /// <summary>Everything written so far, as a copy.</summary>
    [LuaExposed]
    public byte[] ToBytes()
    {
        Writer(nameof(ToBytes)).Flush();
        return stream!.ToArray();
    }

    [LuaExposed]
    public void Flush() => Writer(nameof(Flush)).Flush();

    /// <summary>Closes the writer or reader and the stream; every later call fails.</summary>
    [LuaExposed]
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
        closed = true;
    }

    private byte[] ReadUpTo(BinaryReader r, int count)
    {
        // A length read from the wire must not decide how much memory we allocate.
        var remaining = stream!.Length - stream.Position;
        return r.ReadBytes((int)Math.Min(count, remaining));
    }

    private BinaryWriter Writer(string operation)
    {
        if (writer is not null)
            return writer;
        throw new InvalidOperationException(closed
            ? $"ByteBuffer.{operation}: the buffer is closed"
            : $"ByteBuffer.{operation}: the buffer was made over bytes to read, it cannot be written");
    }

    private BinaryReader Reader(string operation)
    {
        if (reader is not null)
            return reader;
        throw new InvalidOperationException(closed
            ? $"ByteBuffer.{operation}: the buffer is closed"
            : $"ByteBuffer.{operation}: the buffer was made empty to write, it cannot be read");
    }
}

using System.Buffers.Binary;

namespace Vemo.Engine.Raylib;

/// <summary>The vertical metrics of a TrueType file's horizontal header, read the way the rasteriser scales glyphs.</summary>
internal readonly record struct TrueTypeMetrics(short Ascender, short Descender, short LineGap)
{
    /// <summary>False when the bytes are not a TrueType or OpenType font with a horizontal header.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out TrueTypeMetrics metrics)
    {
        metrics = default;
        if (file.Length < 12)
            return false;
        var version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
            return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > file.Length)
                return false;
            if (!file.Slice(record, 4).SequenceEqual("hhea"u8))
                continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(record + 8)..]);
            if (offset < 0 || offset + 10 > file.Length)
                return false;
            metrics = new TrueTypeMetrics(
                BinaryPrimitives.ReadInt16BigEndian(file[(offset + 4)..]),
                BinaryPrimitives.ReadInt16BigEndian(file[(offset + 6)..]),
                BinaryPrimitives.ReadInt16BigEndian(file[(offset + 8)..]));
            return metrics.Ascender > metrics.Descender;
        }
        return false;
    }
}

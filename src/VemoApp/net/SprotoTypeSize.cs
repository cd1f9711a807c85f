using System.Diagnostics.CodeAnalysis;

namespace VemoApp;

/// <summary>Sizes of the record wire format and the one way the codec raises its errors.</summary>
public static class SprotoTypeSize
{
    /// <summary>Bytes of the field-record count at the start of a record.</summary>
    public const int sizeof_header = 2;

    /// <summary>Bytes of every length prefix in the data part.</summary>
    public const int sizeof_length = 4;

    /// <summary>Bytes of one field record in the header.</summary>
    public const int sizeof_field = 2;

    /// <summary>An encoding stream may never grow to this capacity (16 MiB).</summary>
    public const int encode_max_size = 0x1000000;

    /// <summary>Raises the codec error carrying <paramref name="info"/>.</summary>
    [DoesNotReturn]
    public static void error(string info) => throw new SprotoException(info);
}

/*
 * Builds the valid protobuf bytes that the pb targets mutate. The descriptor set describes the
 * types that the two messages are instances of, so a target can load the set and then decode them.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>A descriptor set of well-known types (maps, oneofs, enums, recursion) and messages of them.</summary>
internal static class PbSeeds
{
    public static byte[] DescriptorSet { get; } = Set(Struct.Descriptor.File.SerializedData, Timestamp.Descriptor.File.SerializedData, Duration.Descriptor.File.SerializedData);

    /// <summary>
    /// Holds one field for each kind of Value, with nesting through both a list and a struct, and a
    /// non-ASCII string.
    /// </summary>
    public static byte[] StructMessage { get; } = new Struct
    {
        Fields =
        {
            ["n"] = Value.ForNumber(1.5),
            ["s"] = Value.ForString("héllo"),
            ["b"] = Value.ForBool(true),
            ["null"] = Value.ForNull(),
            ["list"] = Value.ForList(Value.ForNumber(-1), Value.ForString("x")),
            ["inner"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForNumber(2) } }),
        },
    }.ToByteArray();

    public static byte[] TimestampMessage { get; } = new Timestamp { Seconds = 1_700_000_000, Nanos = 5 }.ToByteArray();

    /// <summary>A FileDescriptorSet: field 1, repeated, one serialized file each.</summary>
    private static byte[] Set(params ByteString[] files)
    {
        using var output = new MemoryStream();
        var coded = new CodedOutputStream(output);
        foreach (var file in files)
        {
            // The tag is followed by the file's length and bytes, which WriteBytes writes
            // together.
            coded.WriteTag(1, WireFormat.WireType.LengthDelimited);
            coded.WriteBytes(file);
        }
        // CodedOutputStream buffers; without the flush, ToArray would miss the bytes still held
        // there.
        coded.Flush();
        return output.ToArray();
    }
}

namespace VemoApp.Tests;

/// <summary>A record whose fields a test states as code: for byte-exact encodings and hand-made decodes.</summary>
internal sealed class ScriptedRecord(int maxFieldCount, Action<SprotoTypeSerialize>? write = null, Action<int, SprotoTypeDeserialize>? read = null)
    : SprotoTypeBase(maxFieldCount)
{
    public List<int> Tags { get; } = [];

    public override int encode(SprotoStream stream)
    {
        serialize.open(stream);
        write?.Invoke(serialize);
        return serialize.close();
    }

    public override void decode()
    {
        Tags.Clear();
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            Tags.Add(tag);
            if (read is null)
                deserialize.read_unknow_data();
            else
                read(tag, deserialize);
        }
    }

    public static byte[] Encode(int maxFieldCount, Action<SprotoTypeSerialize> write) =>
        new ScriptedRecord(maxFieldCount, write).encode();

    /// <summary>Decodes <paramref name="bytes"/>, handing every field to <paramref name="read"/>; returns the bytes consumed.</summary>
    public static int Decode(byte[] bytes, Action<int, SprotoTypeDeserialize> read, int maxFieldCount = 16) =>
        new ScriptedRecord(maxFieldCount, read: read).init(bytes, 0);
}

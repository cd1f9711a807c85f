namespace VemoApp.Tests;

/// <summary>A record whose only field (tag 0) is another record of its own type: nesting as deep as the bytes say.</summary>
internal sealed class ChainRecord : SprotoTypeBase
{
    public ChainRecord() : base(1)
    {
    }

    public ChainRecord? Inner { get; private set; }

    public int Depth => Inner is null ? 0 : Inner.Depth + 1;

    public override int encode(SprotoStream stream)
    {
        serialize.open(stream);
        if (Inner is not null)
            serialize.write_obj(Inner, 0);
        return serialize.close();
    }

    public override void decode()
    {
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            if (tag == 0)
                Inner = deserialize.read_obj<ChainRecord>();
            else
                deserialize.read_unknow_data();
        }
    }

    /// <summary>The encoding of <paramref name="levels"/> records nested inside one another, built without recursion.</summary>
    public static byte[] Nested(int levels)
    {
        byte[] record = [0, 0];
        for (int i = 0; i < levels; i++)
        {
            var outer = new byte[8 + record.Length];
            outer[0] = 1;
            BitConverter.TryWriteBytes(outer.AsSpan(4), record.Length);
            record.CopyTo(outer, 8);
            record = outer;
        }
        return record;
    }
}

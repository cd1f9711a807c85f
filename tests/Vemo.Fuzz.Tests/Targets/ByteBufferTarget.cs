/*
 * Fuzzes ByteBuffer as writer and reader. Run first writes the input and reads it back, where a
 * mismatch is a fault, then treats the raw input as received data and reads one value of each kind
 * from it.
 */
using System.Text;
using CsCheck;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>The byte buffer over received bytes: every read returns or reports the end of the data; writes read back.</summary>
internal sealed class ByteBufferTarget : IFuzzTarget
{
    public string Name => "byte buffer";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(Seed());

    public bool Run(byte[] input)
    {
        var writer = new ByteBuffer();
        writer.WriteBytes(input);
        // The integer after the block shows that ReadBytes stops exactly at the block's end;
        // reading too far or too little would garble it.
        writer.WriteInt(input.Length);
        var back = new ByteBuffer(writer.ToBytes());
        if (!back.ReadBytes().AsSpan().SequenceEqual(input) || back.ReadInt() != input.Length)
            throw new InvalidOperationException("written bytes do not read back");

        var reader = new ByteBuffer(input);
        try
        {
            // One read of each kind, in the order the seed was written.
            for (var i = 0; i < 7; i++)
            {
                // The index runs from 0 to 6, so each case is reached once unless a read throws.
                switch (i % 7)
                {
                    case 0: reader.ReadByte(); break;
                    case 1: reader.ReadShort(); break;
                    case 2: reader.ReadString(); break;
                    case 3: reader.ReadInt(); break;
                    case 4: reader.ReadBytes(); break;
                    case 5: reader.ReadDouble(); break;
                    default: reader.ReadUlong(); break;
                }
            }
            // Bytes left over after the seventh read do not matter.
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>
    /// The write order must match the switch in Run, or mutated seeds would fail early instead of
    /// reaching the later reads.
    /// </summary>
    private static byte[] Seed()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(7);
        buffer.WriteShort(-2);
        buffer.WriteString("héllo");
        buffer.WriteInt(1 << 20);
        buffer.WriteBytes(Encoding.ASCII.GetBytes("payload"));
        buffer.WriteDouble(0.5);
        buffer.WriteUlong(ulong.MaxValue);
        return buffer.ToBytes();
    }
}

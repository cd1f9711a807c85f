/*
 * Runs the record codec and the packer over random input from CodecGenerators. Three properties
 * are round trips, through encode and init, through pack and unpack, and through both together;
 * records are compared by their RecordSnapshot text. The other two feed damaged or random bytes
 * and accept either a result or a SprotoException, which Outcome turns into text so that two runs
 * can be compared.
 */
using CsCheck;
using VemoApp.Tests.Example;

namespace VemoApp.Tests;

public class CodecPropertyTests
{
    [Fact]
    public void Records_decode_to_what_was_encoded()
    {
        CodecGenerators.Room.Sample(room =>
        {
            byte[] bytes = room.encode();
            var decoded = new ExampleRoom();
            // The value returned by init must equal the whole length, so a decoder that stops
            // early fails even if the fields match.
            Assert.Equal(bytes.Length, decoded.init(bytes, 0));
            Assert.Equal(RecordSnapshot.Of(room), RecordSnapshot.Of(decoded));
        }, iter: 2000, print: RecordSnapshot.Of);
    }

    [Fact]
    public void Unpack_restores_packed_bytes_padded_to_whole_groups()
    {
        // One packer serves all samples, so anything left over from an earlier input would show.
        // Sharing it is also why the run is held to one thread.
        var pack = new SprotoPack();
        CodecGenerators.PackInput.Sample(data =>
        {
            byte[] packed = pack.pack(data);
            // Packing may add at most 2 bytes for each started block of 2048, plus 2: 3000 input
            // bytes make 2 blocks and may pack to 3006, and empty input to 2.
            Assert.True(packed.Length <= data.Length + 2 * ((data.Length + 2047) / 2048) + 2);
            // Rounds up to a multiple of 8, so 13 bytes are expected back as 16 with zeros at the
            // end, while 0 stays 0.
            byte[] padded = new byte[(data.Length + 7) / 8 * 8];
            data.CopyTo(padded, 0);
            Assert.Equal(padded, pack.unpack(packed));
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void Encoded_records_survive_packing()
    {
        var pack = new SprotoPack();
        CodecGenerators.Room.Sample(room =>
        {
            var decoded = new ExampleRoom();
            // The unpacked bytes can carry zero padding after the record, so the length init
            // returns is not checked here.
            decoded.init(pack.unpack(pack.pack(room.encode())), 0);
            Assert.Equal(RecordSnapshot.Of(room), RecordSnapshot.Of(decoded));
        }, iter: 500, threads: 1, print: RecordSnapshot.Of);
    }

    [Fact]
    public void Random_bytes_decode_or_raise_the_codec_error_and_never_read_outside_the_window()
    {
        // Mutations of real encodings reach deep into the decoder; pure noise mostly fails at the header.
        var input = Gen.OneOf(
            Gen.Byte.Array[0, 64],
            Gen.Select(CodecGenerators.Room, Gen.Int, Gen.Byte, (room, at, value) =>
            {
                byte[] bytes = room.encode();
                // Masking off the sign bit keeps the index from being negative, and the remainder
                // keeps it inside the array; this relies on an encoding never being empty.
                bytes[(at & int.MaxValue) % bytes.Length] = value;
                return bytes;
            }));
        input.Sample(bytes =>
        {
            string alone = Outcome(() => Decoded(bytes, 0, bytes.Length));
            // The same bytes inside a larger array: anything read beyond the window would change the outcome.
            byte[] framed = [0x01, 0x00, .. bytes, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00];
            // Offset 2 skips the two bytes put in front. Error texts are compared as well, so a
            // failure must also read the same in both places.
            Assert.Equal(alone, Outcome(() => Decoded(framed, 2, bytes.Length)));
        }, iter: 3000);
    }

    [Fact]
    public void Random_bytes_unpack_or_raise_the_codec_error()
    {
        // Each sample makes its own packer, so the samples need no thread limit.
        Gen.Byte.Array[0, 40].Sample(bytes => Outcome(() => Hex.Of(new SprotoPack().unpack(bytes))), iter: 3000);
    }

    private static string Decoded(byte[] buffer, int offset, int size)
    {
        var room = new ExampleRoom();
        room.init(new SprotoTypeReader(buffer, offset, size));
        return RecordSnapshot.Of(room);
    }

    /// <summary>The result, or the codec error's text; any other exception fails the property.</summary>
    private static string Outcome(Func<string> run)
    {
        try
        {
            return run();
        }
        catch (SprotoException e)
        {
            return "error: " + e.Message;
        }
    }
}

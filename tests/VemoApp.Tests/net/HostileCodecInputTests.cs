/*
 * Tests the codec at its limits: records nested up to and past the allowed depth, and packed data
 * that unpacks to more than a new packer's first buffer holds. The last test sends such a message
 * through the whole path, from Invoke on one SprotoRpc to Dispatch on another.
 */
namespace VemoApp.Tests;

/// <summary>Packets a hostile server could send the codec: each fails with the codec's own error, never the process.</summary>
public class HostileCodecInputTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(SprotoTypeDeserialize.MaxNestingDepth)]
    public void NestingUpToTheLimitDecodes(int levels)
    {
        var record = new ChainRecord();
        record.init(ChainRecord.Nested(levels), 0);

        Assert.Equal(levels, record.Depth);
    }

    /// <summary>
    /// The first case is the smallest depth refused. At 13000 levels, recursion without a limit
    /// could exhaust the stack, which .NET cannot catch and which would end the whole test process.
    /// </summary>
    [Theory]
    [InlineData(SprotoTypeDeserialize.MaxNestingDepth + 1)]
    [InlineData(13000)]
    public void NestingBeyondTheLimitIsACodecError(int levels)
    {
        var error = Assert.Throws<SprotoException>(() => new ChainRecord().init(ChainRecord.Nested(levels), 0));

        Assert.Equal("record nesting is deeper than 100.", error.Message);
    }

    [Theory]
    [InlineData(257)]
    [InlineData(4096)]
    [InlineData(70000)]
    public void AFreshPackerUnpacksResultsLargerThanItsFirstBuffer(int size)
    {
        var data = new byte[size];
        new Random(size).NextBytes(data);
        // Clearing the first third gives the packer both zero runs and dense random bytes; seeding
        // with the size keeps each case repeatable.
        data.AsSpan(0, size / 3).Clear();
        var packed = new SprotoPack().pack(data);

        // A second packer is needed, because the one that packed may already have enlarged its
        // buffers.
        var unpacked = new SprotoPack().unpack(packed, packed.Length);

        // Unpacking gives whole groups of 8, so 257 bytes come back as 264 and the zero padding is
        // cut off before comparing.
        Assert.Equal(data, unpacked[..size]);
    }

    [Fact]
    public void DispatchOfALargeMessageWorksOnFirstUse()
    {
        var request = new SprotoRpc(null).Attach(Example.ExampleProtocol.Instance);
        var avatar = new byte[600];
        new Random(1).NextBytes(avatar);
        var packet = request.Invoke<Example.ExampleProtocol.Kick>(new Example.ExamplePlayer { name = "big", avatar = avatar });

        // Dispatch runs on a new SprotoRpc so that the 600 random bytes, which hardly shrink, meet
        // buffers that have not been used yet.
        var info = new SprotoRpc(Example.ExampleProtocol.Instance).Dispatch(packet);

        Assert.Equal(RpcType.REQUEST, info.type);
        Assert.Equal(avatar, ((Example.ExamplePlayer)info.requestObj!).avatar);
    }
}

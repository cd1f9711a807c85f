/*
 * Checks the byte swaps of Util against fixed values and by swapping twice.
 */
namespace VemoApp.Tests.Utilities;

public class UtilByteOrderTests
{
    [Fact]
    public void SwapsConvertToNetworkOrderOnThisLittleEndianHostAndUndoThemselves()
    {
        // The expected values hold on a little-endian host only, so this is settled first.
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal(0x3412, VemoApp.Util.SwapUInt16(0x1234));
        // 128 is 0x0080; swapped it is 0x8000, the lowest short.
        Assert.Equal(-32768, VemoApp.Util.SwapInt16(128));
        Assert.Equal(1 << 24, VemoApp.Util.SwapInt32(1));
        Assert.Equal(0x78563412u, VemoApp.Util.SwapUInt32(0x12345678));
        Assert.Equal(0x0807060504030201L, VemoApp.Util.SwapInt64(0x0102030405060708));
        Assert.Equal(0xEFCDAB8967452301UL, VemoApp.Util.SwapUInt64(0x0123456789ABCDEF));

        foreach (var v in new long[] { 0, 1, -1, long.MinValue, 0x0102030405060708 })
        {
            Assert.Equal(v, VemoApp.Util.SwapInt64(VemoApp.Util.SwapInt64(v)));
            // The casts keep the low bits, so long.MinValue is tested here as 0.
            Assert.Equal((int)v, VemoApp.Util.SwapInt32(VemoApp.Util.SwapInt32((int)v)));
            Assert.Equal((short)v, VemoApp.Util.SwapInt16(VemoApp.Util.SwapInt16((short)v)));
        }
    }
}

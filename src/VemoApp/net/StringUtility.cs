namespace VemoApp;

/// <summary>
/// The 32-bit message id of a type name. The table is the most-significant-bit-first one of the polynomial
/// 04C11DB7 while the update is the least-significant-byte-first form, with no final XOR: not a standard
/// CRC-32, but the ids peers already use, so it must stay exactly this.
/// </summary>
public static class StringUtility
{
    private const uint _crcPoly = 0x04C11DB7;

    private static readonly uint[] _crcTable = BuildTable();

    public static uint Hash(string msgType)
    {
        ArgumentNullException.ThrowIfNull(msgType);
        var table = _crcTable;
        uint h = 0;
        foreach (char u in msgType)
            h = table[(u ^ h) & 0xFF] ^ (h >> 8);
        return h;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i << 24;
            for (int bit = 0; bit < 8; bit++)
                c = (c & 0x80000000) != 0 ? (c << 1) ^ _crcPoly : c << 1;
            table[i] = c;
        }
        return table;
    }
}

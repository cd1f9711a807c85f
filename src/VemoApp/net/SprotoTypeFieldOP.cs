namespace VemoApp;

/// <summary>Presence bits of a record: field i is bit (i mod 32) of word (i div 32).</summary>
public sealed class SprotoTypeFieldOP
{
    public const int slot_bits_size = 32;

    public readonly uint[] has_bits;

    public SprotoTypeFieldOP(int max_field_count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max_field_count);
        has_bits = new uint[(max_field_count + slot_bits_size - 1) / slot_bits_size];
    }

    public bool has_field(int field_idx)
    {
        var (slot, mask) = locate(field_idx);
        return (has_bits[slot] & mask) != 0;
    }

    public void set_field(int field_idx, bool is_has)
    {
        var (slot, mask) = locate(field_idx);
        if (is_has)
            has_bits[slot] |= mask;
        else
            has_bits[slot] &= ~mask;
    }

    public void clear_field() => Array.Clear(has_bits);

    private (int Slot, uint Mask) locate(int field_idx)
    {
        if ((uint)field_idx >= (uint)(has_bits.Length * slot_bits_size))
            throw new ArgumentOutOfRangeException(nameof(field_idx), field_idx,
                "field index is beyond the record's " + has_bits.Length * slot_bits_size + " presence bits");
        return (field_idx / slot_bits_size, 1u << (field_idx % slot_bits_size));
    }
}

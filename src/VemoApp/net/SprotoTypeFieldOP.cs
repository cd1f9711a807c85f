using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace VemoApp;

/// <summary>
/// Presence bits of a record: field i is bit (i mod 32) of word (i div 32). A mutable value held in place by
/// its record, so decoding a record allocates nothing for them; a copy would share the words beyond 32 and the
/// record's codec state.
/// </summary>
public struct SprotoTypeFieldOP
{
    public const int slot_bits_size = 32;

    // Word 0 lives in the object itself; only records of more than 32 fields allocate the further words.
    private uint first_bits;
    private readonly int max_field_count;

    // The record's only reference besides its values, so a record carries 16 bytes of its own: for up to 32
    // fields the codec state itself, for more a SprotoFieldWords with the further words and the codec state.
    private object? extra;

    public SprotoTypeFieldOP(int max_field_count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max_field_count);
        this.max_field_count = max_field_count;
        int words = (max_field_count + slot_bits_size - 1) / slot_bits_size;
        if (words > 1)
            extra = new SprotoFieldWords(words - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool has_field(int field_idx)
    {
        if ((uint)field_idx < slot_bits_size && max_field_count != 0)
            return (first_bits & (1u << field_idx)) != 0;
        return (more_word(field_idx) & (1u << field_idx)) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void set_field(int field_idx, bool is_has)
    {
        if ((uint)field_idx < slot_bits_size && max_field_count != 0)
        {
            if (is_has)
                first_bits |= 1u << field_idx;
            else
                first_bits &= ~(1u << field_idx);
            return;
        }
        ref uint word = ref more_word(field_idx);
        if (is_has)
            word |= 1u << field_idx;
        else
            word &= ~(1u << field_idx);
    }

    /// <summary>The field count the bits were made for (the record's highest tag + 1).</summary>
    internal readonly int MaxFieldCount => max_field_count;

    public void clear_field()
    {
        first_bits = 0;
        if (extra is SprotoFieldWords more)
            Array.Clear(more.Words);
    }

    /// <summary>
    /// The record's codec state (see <see cref="SprotoTypeBase"/>): null, its encoder, its decoder (its own or a
    /// lent one) or a <see cref="SprotoRecordCodecs"/>.
    /// </summary>
    [UnscopedRef]
    internal ref object? CodecSlot
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (extra is SprotoFieldWords more)
                return ref more.Codec;
            return ref extra;
        }
    }

    /// <summary>The reference as it stands: the codec state itself for records of up to 32 fields.</summary>
    internal readonly object? Extra => extra;

    /// <summary>The word of a field beyond the first 32; a shift by a field index uses its low 5 bits, its bit in the word.</summary>
    private ref uint more_word(int field_idx)
    {
        int bit_count = (max_field_count + slot_bits_size - 1) / slot_bits_size * slot_bits_size;
        if (field_idx < slot_bits_size || field_idx >= bit_count || extra is not SprotoFieldWords more)
            throw new ArgumentOutOfRangeException(nameof(field_idx), field_idx,
                "field index is beyond the record's " + bit_count + " presence bits");
        return ref more.Words[field_idx / slot_bits_size - 1];
    }
}

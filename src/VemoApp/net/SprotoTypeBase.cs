using System.Diagnostics;

namespace VemoApp;

/// <summary>
/// Base of every record type. A record type has a fixed max_field_count (its highest tag + 1), a value and a
/// presence bit per field; <see cref="encode(SprotoStream)"/> writes the present fields in ascending tag
/// order and <see cref="decode"/> reads every tag, skipping the ones it does not know.
/// </summary>
public abstract class SprotoTypeBase
{
    // Not readonly: the presence bits are a mutable value changed in place through this field. They also hold
    // the record's codec state (SprotoTypeFieldOP.CodecSlot), so a record has no further fields of its own.
    protected SprotoTypeFieldOP has_field;

    // A record without a decoder of its own (a fresh one, the usual case) borrows this thread's spare for one
    // decode, with the nested decoders it lends on, instead of allocating them. Taken out while in use, so a
    // decode started inside a decode gets a new one. Written and read only by the owning thread.
    [ThreadStatic]
    private static SprotoTypeDeserialize? spare_decoder;

    protected SprotoTypeBase(int max_field_count)
    {
        has_field = new SprotoTypeFieldOP(max_field_count);
    }

    /// <summary>Prepares the decoder over <paramref name="data"/>; <see cref="decode"/> then fills the record.</summary>
    protected SprotoTypeBase(int max_field_count, byte[] data) : this(max_field_count)
    {
        deserialize.init(data, 0);
    }

    // Created on first use and then reused for every encode and decode of this record.
    protected SprotoTypeSerialize serialize => has_field.Extra as SprotoTypeSerialize ?? own_serialize();

    protected SprotoTypeDeserialize deserialize => has_field.Extra as SprotoTypeDeserialize ?? own_deserialize();

    // The decoder the record is using right now, or null.
    private SprotoTypeDeserialize? current_decoder
    {
        get => has_field.CodecSlot switch
        {
            SprotoTypeDeserialize decoder => decoder,
            SprotoRecordCodecs both => both.Deserialize,
            _ => null,
        };
    }

    /// <summary>Decodes the record at <paramref name="offset"/> of <paramref name="buffer"/>; returns the bytes it occupied.</summary>
    public int init(byte[] buffer, int offset)
    {
        clear();
        var decoder = take_decoder(out bool lent);
        try
        {
            decoder.init(buffer, offset);
            decode();
            return decoder.size();
        }
        finally
        {
            return_decoder(decoder, lent);
        }
    }

    /// <summary>Decodes the record at the start of <paramref name="reader"/>'s window; returns the bytes it occupied.</summary>
    public long init(SprotoTypeReader reader)
    {
        clear();
        var decoder = take_decoder(out bool lent);
        try
        {
            decoder.init(reader);
            decode();
            return decoder.size();
        }
        finally
        {
            return_decoder(decoder, lent);
        }
    }

    /// <summary>Writes the record at the stream's position; returns the bytes written.</summary>
    public abstract int encode(SprotoStream stream);

    /// <summary>Fills the record's fields from the prepared decoder.</summary>
    public abstract void decode();

    public byte[] encode()
    {
        var stream = new SprotoStream();
        encode(stream);
        return stream.Buffer.AsSpan(0, stream.Position).ToArray();
    }

    /// <summary>Marks every field absent and resets the decoder state.</summary>
    public void clear()
    {
        has_field.clear_field();
        current_decoder?.clear();
    }

    /// <summary>The record's own decoder when it has codec state, else this thread's spare, lent until <see cref="return_decoder"/>.</summary>
    private SprotoTypeDeserialize take_decoder(out bool lent)
    {
        ref object? slot = ref has_field.CodecSlot;
        lent = slot is null;
        if (!lent)
            return deserialize;
        var spare = spare_decoder ?? new SprotoTypeDeserialize();
        spare_decoder = null;
        slot = spare;
        return spare;
    }

    private void return_decoder(SprotoTypeDeserialize decoder, bool lent)
    {
        if (!lent)
            return;
        has_field.CodecSlot = null;
        spare_decoder = decoder;
    }

    private SprotoTypeSerialize own_serialize()
    {
        ref object? slot = ref has_field.CodecSlot;
        if (slot is SprotoTypeSerialize alone)
            return alone;
        if (slot is SprotoRecordCodecs both)
            return both.Serialize;
        var encoder = new SprotoTypeSerialize(has_field.MaxFieldCount);
        slot = slot is SprotoTypeDeserialize decoder ? new SprotoRecordCodecs(encoder, decoder) : encoder;
        return encoder;
    }

    private SprotoTypeDeserialize own_deserialize()
    {
        ref object? slot = ref has_field.CodecSlot;
        if (slot is SprotoTypeDeserialize alone)
            return alone;
        if (slot is SprotoRecordCodecs both)
            return both.Deserialize;
        var decoder = new SprotoTypeDeserialize();
        slot = slot is SprotoTypeSerialize encoder ? new SprotoRecordCodecs(encoder, decoder) : decoder;
        return decoder;
    }

    /// <summary>
    /// Decodes this nested record, just created by the decoder and holding no codec state, from exactly its block
    /// with a decoder lent by the enclosing record's. A record whose decode fails is dropped with its enclosing one,
    /// so the loan is taken back only on success.
    /// </summary>
    internal void decode_nested(SprotoTypeDeserialize lent, byte[] buffer, int offset, int size)
    {
        has_field.clear_field();
        ref object? slot = ref has_field.CodecSlot;
        Debug.Assert(slot is null);
        slot = lent;
        lent.init_window(buffer, offset, size);
        decode();
        has_field.CodecSlot = null;
    }
}

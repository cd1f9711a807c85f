/*
 * Reads single field values off the wire and leaves each as one value on top of the stack `_v`,
 * for the message, map and array loops to store. ReadValue checks the wire type, then sends
 * strings and bytes through Payload, messages through ReadMessageValue, which recurses into the
 * message readers, and the rest to ReadScalar. ReadPacked calls ReadScalar repeatedly for one
 * payload and stores the elements itself. The tag must already have been read, and `_data` must be
 * the array the reader was started on, since offsets from the reader index into it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

internal sealed partial class PbDecoder<TValues>
{
    /// <summary>Reads one value of the field (its tag already read) and pushes it.</summary>
    private void ReadValue(PbField field, WireFormat.WireType wire, PbReader input, int end, int depth) =>
        ReadValue(field, wire, input, end, depth, _v.Top);

    /// <summary>As above, with <paramref name="top"/> the stack's top (where the value goes).</summary>
    private void ReadValue(PbField field, WireFormat.WireType wire, PbReader input, int end, int depth, int top)
    {
        // ReadScalar decodes by field type alone and would misread the bytes of another wire type,
        // so the check comes before anything is consumed.
        if (wire != field.WireType)
            throw Mismatch(field, wire, input);
        switch (field.Type)
        {
            case Type.String or Type.Bytes:
                // The size is not compared with `end` here. A payload that overruns its message
                // leaves the reader past `end`, which the calling loop reports when it finishes.
                var (start, size) = Payload(input);
                _v.PushBytes(_data.AsSpan(start, size), field.Type == Type.String);
                break;
            case Type.Message:
                ReadMessageValue(field, input, end, depth, top);
                break;
            default:
                ReadScalar(field, input);
                break;
        }
    }

    /// <summary>Reads a message value (its tag already read, its wire type checked) into a new table in slot <paramref name="top"/>.</summary>
    private void ReadMessageValue(PbField field, PbReader input, int end, int depth, int top)
    {
        // The length has to be consumed first: it sits between the tag and the first nested field,
        // and NestedEnd rejects one that reaches past the enclosing message.
        var nestedEnd = NestedEnd(input, end);
        var type = field.ValueType ?? throw MissingType(field);
        // The new table lands in slot `top` only because the caller passes the current stack top.
        // Both readers below address it by that slot.
        _v.NewTable(0, type.FieldArray.Length);
        // The -1 makes the flat reader fetch each field name itself, as no run of names has been
        // pushed for a lone message. Both branches pass depth + 1, which the readers test against
        // MaxDepth.
        if (type.IsFlat)
            ReadFlatMessage(type, top, -1, input, nestedEnd, depth + 1);
        else
            ReadMessage(type, top, top + 1, input, nestedEnd, depth + 1, fresh: true);
    }

    /// <summary>Reads a packed run into the array from index <paramref name="next"/>; returns the index after it.</summary>
    private long ReadPacked(PbField field, int array, long next, PbReader input, int end)
    {
        // Packed elements have no tags, so only the position ends the run. With `next` at 4 and
        // three values in the payload, slots 4, 5 and 6 are filled and 7 is returned, ready for a
        // further run of the same field.
        while (Position(input) < end)
        {
            ReadScalar(field, input);
            _v.SetIndex(array, next++);
        }
        // An element that starts before `end` may finish after it, for example a varint whose
        // continuation bytes cross the boundary. The loop then stops with the position beyond
        // `end`.
        if (Position(input) != end)
            throw new PbException($"invalid wire data: packed field '{field.Name}' runs past its end");
        return next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReadScalar(PbField field, PbReader input) => ReadScalar(field.Type, field, input);

    /// <summary>As above, with the field's <paramref name="type"/> already at hand.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReadScalar(Type type, PbField field, PbReader input)
    {
        // Each case pushes exactly one value, which callers rely on when they store the stack top.
        // The wire type is not checked here, so callers must have matched it or be inside a packed
        // payload.
        switch (type)
        {
            case Type.Double:
                _v.PushNumber(input.ReadDouble());
                break;
            case Type.Float:
                _v.PushNumber(input.ReadFloat());
                break;
            case Type.Int32:
                _v.PushInteger(input.ReadInt32());
                break;
            case Type.Int64:
                PushInt64(input.ReadInt64(), field);
                break;
            case Type.Uint32:
                _v.PushInteger(input.ReadUInt32());
                break;
            case Type.Uint64:
                // The cast keeps the bits, so values above long.MaxValue turn negative:
                // 18446744073709551615 is passed on as -1. PushInt64AsOption recovers the unsigned
                // value from the field type.
                PushInt64((long)input.ReadUInt64(), field);
                break;
            case Type.Sint32:
                _v.PushInteger(input.ReadSInt32());
                break;
            case Type.Sint64:
                PushInt64(input.ReadSInt64(), field);
                break;
            case Type.Fixed32:
                _v.PushInteger(input.ReadFixed32());
                break;
            case Type.Fixed64:
                PushInt64((long)input.ReadFixed64(), field);
                break;
            case Type.Sfixed32:
                _v.PushInteger(input.ReadSFixed32());
                break;
            case Type.Sfixed64:
                PushInt64(input.ReadSFixed64(), field);
                break;
            case Type.Bool:
                _v.PushBoolean(input.ReadBool());
                break;
            case Type.Enum:
                PushEnum(field, input.ReadEnum());
                break;
            // String, bytes, message and group have no scalar form and end here.
            default:
                throw NotPackable(field);
        }
    }

    private static PbException NotPackable(PbField field) =>
        new($"field '{field.Name}' of type {field.TypeText} cannot be packed");

    /// <summary>
    /// `_v` is a struct that keeps state, so it goes by reference; a push on a copy could be lost.
    /// </summary>
    private void PushEnum(PbField field, int number) => PbDefaults.PushEnum(ref _v, _options, field, number);

    /// <summary>64-bit values as integers, or beyond 32 bits as "#" strings when the option says so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushInt64(long value, PbField field)
    {
        if (_options.Int64 == PbInt64Mode.Number)
            _v.PushInteger(value);
        else
            PushInt64AsOption(value, field);
    }

    private void PushInt64AsOption(long value, PbField field)
    {
        // The sign has to come from the field type, as the long alone cannot tell -1 from the
        // largest uint64.
        var unsigned = field.Type is Type.Uint64 or Type.Fixed64;
        // The range is that of the matching 32-bit type: up to 4294967295 for unsigned fields,
        // -2147483648 to 2147483647 for signed ones.
        var fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= int.MaxValue;
        switch (_options.Int64)
        {
            // An int64 of 5000000000 becomes "#5000000000", while 7 fits and stays an integer. The
            // "#" is accepted again by the encoder's TryParseInteger.
            case PbInt64Mode.String when !fits:
                _v.PushText("#" + (unsigned ? ((ulong)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture)));
                break;
            case PbInt64Mode.HexString when !fits:
                // Negative values show their 64-bit two's complement: -5000000000 gives
                // "#0xFFFFFFFED5FA0E00", which the encoder turns back into the same number.
                _v.PushText("#0x" + ((ulong)value).ToString("X", CultureInfo.InvariantCulture));
                break;
            default:
                _v.PushInteger(value);
                break;
        }
    }

    /// <summary>
    /// The payload of the length-delimited field whose tag was just read: offset into the data and size.
    /// The stream skips it; its length prefix is read from the data.
    /// </summary>
    private (int Start, int Size) Payload(PbReader input)
    {
        // The reader stands just past the tag, at the first byte of the length prefix. Skipping
        // the field then gives the payload's end without decoding the length.
        var start = Position(input);
        input.SkipLastField();
        var after = Position(input);
        // Steps over the varint prefix, whose bytes all have the high bit set except the last. For
        // a 300-byte payload the prefix is AC 02, so `start` moves two bytes and `after - start`
        // is 300.
        while (_data[start] >= 0x80)
            start++;
        start++;
        return (start, after - start);
    }

    /// <summary>
    /// Callers throw this before reading any of the value, so the reported offset is the one just
    /// past the tag.
    /// </summary>
    private PbException Mismatch(PbField field, WireFormat.WireType wire, PbReader input) =>
        new($"type mismatch for field '{field.Name}' at offset {Position(input)}, " +
            $"{PbWire.WireName(PbWire.WireTypeOf(field.Type))} expected for type {field.TypeText.TrimStart('.')}, got {PbWire.WireName(wire)}");

    private static PbException MissingType(PbField field) =>
        new($"type '{field.TypeName?.TrimStart('.')}' of field '{field.Name}' does not exist");
}

using System.Runtime.CompilerServices;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Reads wire data into message tables through one <see cref="PbReader"/>: a nested message
/// is read from the same stream up to the end its length gives; strings and bytes are pushed straight
/// from the input.
/// </summary>
internal sealed partial class PbDecoder<TValues>
    where TValues : IPbValues
{
    private const int MaxDepth = 100;

    // A struct for the Lua stack, so the calls on it inline (not readonly: its methods keep state).
    private TValues _v;
    private readonly PbOptions _options;
    private byte[] _data = [];
    // One decode at a time runs on a decoder (a hook decoding again makes a decoder of its own).
    private readonly PbReader _input = new();

    public PbDecoder(TValues values, PbOptions options)
    {
        _v = values;
        _options = options;
    }

    /// <summary>Decodes <paramref name="data"/> as a message of <paramref name="type"/>; pushes its table.</summary>
    public void Decode(PbType type, byte[] data) => Decode(type, data, data.Length);

    /// <summary>As above, for the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    public void Decode(PbType type, byte[] data, int length)
    {
        _v.EnsureSlots(2);
        _v.NewTable(0, type.FieldArray.Length);
        DecodeInto(type, data, length, _v.Top - 1, fresh: true);
    }

    /// <summary>Decodes with another value stack.</summary>
    public void Decode(TValues values, PbType type, byte[] data, int length)
    {
        _v = values;
        Decode(type, data, length);
    }

    /// <summary>Decodes into the table at <paramref name="table"/>, keeping fields the data does not set.</summary>
    public void DecodeInto(PbType type, byte[] data, int table) => DecodeInto(type, data, data.Length, table, fresh: false);

    private void DecodeInto(PbType type, byte[] data, int length, int table, bool fresh)
    {
        if (type.Kind == PbTypeKind.Enum)
            throw new PbException($"type '{type.FullName[1..]}' is not a message");
        _data = data;
        try
        {
            _input.Start(data, length);
            ReadMessage(type, table, _v.Top, _input, length, 1, fresh: fresh);
        }
        catch (PbWireException e)
        {
            throw new PbException($"invalid wire data for type '{type.FullName[1..]}': {e.Message}");
        }
    }

    /// <summary>
    /// Reads fields until the stream reaches <paramref name="end"/> (an offset into the data), with
    /// <paramref name="top"/> the stack's top; the stack is left as it was. A group's fields (<paramref name="group"/>
    /// its field number) end at its end-group tag instead. <paramref name="fresh"/> tells that the decoder made the
    /// table itself: a field not read yet is then known to be absent, so nothing needs to look it up.
    /// <paramref name="seen"/> are the fields already read into the table (by <see cref="ReadFlatMessage"/>).
    /// </summary>
    private void ReadMessage(PbType type, int table, int top, PbReader input, int end, int depth, int group = 0, bool fresh = false, ulong seen = 0)
    {
        if (depth > MaxDepth)
            throw new PbException("message nested too deep");
        _v.EnsureSlots(top, 8);
        var level = new Level(type, table, top, end, depth, group, fresh) { Seen = seen };
        var shortTags = type.ShortTags;
        // The two common cases stay here, the rest is read out of line: single numbers of their own wire
        // type, and the messages of an array run already started. One-byte tags find them in line.
        while (Position(input) < end)
        {
            var tag = input.ReadTag();
            if (tag < (uint)shortTags.Length)
            {
                ref readonly var step = ref shortTags[tag];
                if (step.IsSingleScalar)
                {
                    level.Seen |= step.SeenBit;
                    _v.PushName(step.Name!, step.NameId);
                    ReadScalar(step.Type, step.Field!, input);
                    _v.SetPair(table);
                    continue;
                }
                if (step.IsMessageElement && ReferenceEquals(step.Field, level.ArrayField))
                {
                    level.ArrayNext = ReadElements(step.Field!, (byte)tag, input, end, depth, top, level.ArrayNext);
                    continue;
                }
            }
            var field = type.FieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field is { IsSingleScalar: true } && wire == field.WireType)
            {
                level.Seen |= field.SeenBit;
                _v.PushKey(field);
                ReadScalar(field, input);
                _v.SetPair(table);
            }
            else if (field is not null && ReferenceEquals(field, level.ArrayField)
                && field.Type == Type.Message && wire == WireFormat.WireType.LengthDelimited)
            {
                ReadMessageValue(field, input, end, depth, level.Free);
                _v.SetIndex(top, level.ArrayNext++);
            }
            else if (ReadField(ref level, field, tag, input))
            {
                break;
            }
        }
        if (group != 0 ? !level.GroupEnded : Position(input) != end)
            throw RunsPastEnd(type);
        // Each field leaves the stack at `free`: only an array run leaves something to drop.
        if (level.Free != top)
            _v.SetTop(top);
        _v.MessageDecoded(type, table, level.Seen, fresh);
    }

    /// <summary>
    /// Reads the messages of an array run, from the one whose one-byte <paramref name="tag"/> was just read, as
    /// long as the same tag follows: into the array in slot <paramref name="array"/> from index
    /// <paramref name="next"/>; returns the index after them.
    /// </summary>
    private long ReadElements(PbField field, byte tag, PbReader input, int end, int depth, int array, long next)
    {
        if (field.ValueType is { IsFlat: true, FieldArray.Length: <= MaxRunNames } flat)
            return ReadFlatElements(flat, tag, input, end, depth + 1, array, next);
        do
        {
            ReadMessageValue(field, input, end, depth, array + 1);
            _v.SetIndex(array, next++);
        }
        while (Position(input) < end && input.TryReadTag(tag));
        return next;
    }

    // Flat types up to this many fields have their names pushed once per array run.
    private const int MaxRunNames = 16;

    /// <summary>
    /// <see cref="ReadElements"/> for elements of a flat type: the field names are pushed once for the run, above
    /// the array, and each element's keys are copied from there instead of being fetched again.
    /// </summary>
    private long ReadFlatElements(PbType type, byte tag, PbReader input, int end, int depth, int array, long next)
    {
        var fields = type.FieldArray;
        var names = array + 1;
        _v.EnsureSlots(names, fields.Length + 2);
        foreach (var f in fields)
            _v.PushName(f.Name, f.Id);
        do
        {
            var elementEnd = NestedEnd(input, end);
            _v.NewTable(0, fields.Length);
            ReadFlatMessage(type, names + fields.Length, names, input, elementEnd, depth);
            _v.SetIndex(array, next++);
        }
        while (Position(input) < end && input.TryReadTag(tag));
        _v.SetTop(names);
        return next;
    }

    /// <summary>
    /// Reads a message of a flat type (<see cref="PbType.IsFlat"/>) into the new table in slot <paramref name="table"/>,
    /// the stack's top, as <see cref="ReadMessage"/> would: a tag it does not expect hands the rest to that.
    /// <paramref name="names"/> is the slot of the type's field names in field order, or -1 to fetch each name.
    /// </summary>
    private void ReadFlatMessage(PbType type, int table, int names, PbReader input, int end, int depth)
    {
        if (depth > MaxDepth)
            throw new PbException("message nested too deep");
        _v.EnsureSlots(table + 1, 2);
        var shortTags = type.ShortTags;
        ulong seen = 0;
        while (Position(input) < end)
        {
            var at = Position(input);
            var tag = input.ReadTag();
            if (tag >= (uint)shortTags.Length || !shortTags[tag].IsSingleScalar)
            {
                input.Rewind(at);
                ReadMessage(type, table, table + 1, input, end, depth, fresh: true, seen: seen);
                return;
            }
            ref readonly var step = ref shortTags[tag];
            seen |= step.SeenBit;
            if (names < 0)
                _v.PushName(step.Name!, step.NameId);
            else
                _v.PushCopy(names + step.Index);
            ReadScalar(step.Type, step.Field!, input);
            _v.SetPair(table);
        }
        if (Position(input) != end)
            throw RunsPastEnd(type);
        _v.MessageDecoded(type, table, seen, names);
    }

    private static PbException RunsPastEnd(PbType type) =>
        new($"invalid wire data for type '{type.FullName[1..]}': a field runs past the end of its message");

    /// <summary>Reads a field <see cref="ReadMessage"/> does not read itself; true at the end tag of the group being read.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool ReadField(ref Level level, PbField? field, uint tag, PbReader input)
    {
        var wire = WireFormat.GetTagWireType(tag);
        var (table, top, end, depth) = (level.Table, level.Top, level.End, level.Depth);
        if (field is null || field.Type == Type.Group || wire == WireFormat.WireType.EndGroup)
        {
            if (wire == WireFormat.WireType.EndGroup)
            {
                if (level.Group == 0 || WireFormat.GetTagFieldNumber(tag) != level.Group)
                    throw new PbException($"invalid wire data for type '{level.Type.FullName[1..]}': an end-group tag without its start");
                level.GroupEnded = true;
                return true;
            }
            if (field is null)
            {
                input.SkipLastField();
                return false;
            }
            level.Seen |= field.SeenBit;
            _v.SetTop(top);
            level.ArrayField = null;
            level.Free = top;
            ReadGroupField(field, table, wire, input, end, depth);
            return false;
        }
        var bit = field.SeenBit;
        var absent = level.Fresh && (level.Seen & bit) == 0 && bit != 0;
        level.Seen |= bit;
        if (field.IsRepeated && !field.IsMap)
        {
            var packed = wire == WireFormat.WireType.LengthDelimited && field.WireType != WireFormat.WireType.LengthDelimited;
            var packedEnd = packed ? NestedEnd(input, end) : 0;
            if (!ReferenceEquals(field, level.ArrayField))
            {
                if (level.Free != top)
                    _v.SetTop(top);
                level.ArrayNext = StartArray(field, table, top, tag, packed ? packedEnd : -1, input, end, absent);
                level.ArrayField = field;
                level.Free = top + 1;
            }
            if (packed)
            {
                level.ArrayNext = ReadPacked(field, top, level.ArrayNext, input, packedEnd);
            }
            else
            {
                if (field.Type == Type.Message && wire == WireFormat.WireType.LengthDelimited)
                    ReadMessageValue(field, input, end, depth, level.Free);
                else
                    ReadValue(field, wire, input, end, depth, level.Free);
                _v.SetIndex(top, level.ArrayNext++);
            }
            return false;
        }
        if (field.IsMap)
            ReadMapField(field, table, level.Free, wire, input, end, depth, absent);
        else if (field.Type == Type.Message && wire == WireFormat.WireType.LengthDelimited)
            ReadMessageField(field, table, level.Free, input, end, depth, absent);
        else
        {
            _v.PushKey(field);
            if (wire == field.WireType && field.IsScalar)
                ReadScalar(field, input);
            else
                ReadValue(field, wire, input, end, depth, level.Free + 1);
            _v.SetPair(table);
        }
        if (field.OneofName is { } oneof)
            SetOneof(field, oneof, table);
        return false;
    }

    /// <summary>
    /// Pushes the array of a run of <paramref name="field"/>'s elements into slot <paramref name="top"/>, the stack's
    /// top (the table there, else a new one sized for the run); returns the index its next element goes to.
    /// <paramref name="packedEnd"/> is where a packed run ends, or -1 when the run is not packed;
    /// <paramref name="absent"/> that the table is known to have no such array yet.
    /// </summary>
    private long StartArray(PbField field, int table, int top, uint tag, int packedEnd, PbReader input, int end, bool absent)
    {
        var size = packedEnd >= 0 ? CountPacked(field, Position(input), packedEnd) : CountRepeats(tag, Position(input), end);
        if (absent)
        {
            _v.NewTableField(table, field, size, 0);
            return 1;
        }
        _v.PushOrCreateTable(table, field, size, 0);
        return _v.Length(top) + 1;
    }

    private void ReadMapField(PbField field, int table, int free, WireFormat.WireType wire, PbReader input, int end, int depth, bool absent)
    {
        if (wire != WireFormat.WireType.LengthDelimited)
            throw Mismatch(field, wire, input);
        int map;
        if (absent)
        {
            map = free;
            _v.NewTableField(table, field, 0, 4);
        }
        else
        {
            map = _v.PushOrCreateTable(table, field, 0, 4);
        }
        ReadMapEntry(field, map, input, NestedEnd(input, end), depth);
        _v.SetTop(free);
    }

    /// <summary>
    /// A message field seen again merges into the table already there; stored again because a decode hook
    /// may have replaced the table. One known to be absent (<paramref name="absent"/>) is stored once, when read.
    /// </summary>
    private void ReadMessageField(PbField field, int table, int free, PbReader input, int end, int depth, bool absent)
    {
        var type = field.ValueType ?? throw MissingType(field);
        int nested;
        if (absent)
        {
            nested = free;
            _v.NewTable(0, type.FieldArray.Length);
        }
        else
        {
            nested = _v.PushOrCreateTable(table, field, 0, type.FieldArray.Length);
        }
        ReadMessage(type, nested, nested + 1, input, NestedEnd(input, end), depth + 1, fresh: absent);
        _v.SetField(table, field);
    }

    /// <summary>A group field's value (its start tag just read): a table read up to the group's end tag.</summary>
    private void ReadGroupField(PbField field, int table, WireFormat.WireType wire, PbReader input, int end, int depth)
    {
        if (wire != WireFormat.WireType.StartGroup)
            throw Mismatch(field, wire, input);
        var type = field.ValueType ?? throw MissingType(field);
        var top = _v.Top;
        if (field.IsRepeated)
        {
            var array = _v.PushOrCreateTable(table, field, 0, 0);
            var next = _v.Length(array) + 1;
            _v.NewTable(0, type.FieldArray.Length);
            ReadMessage(type, array + 1, array + 2, input, end, depth + 1, field.Number, fresh: true);
            _v.SetIndex(array, next);
        }
        else
        {
            var nested = _v.PushOrCreateTable(table, field, 0, type.FieldArray.Length);
            ReadMessage(type, nested, nested + 1, input, end, depth + 1, field.Number);
            _v.SetField(table, field);
        }
        _v.SetTop(top);
    }

    private void SetOneof(PbField field, string oneof, int table)
    {
        _v.PushText(field.Name);
        _v.SetField(table, oneof);
    }

    /// <summary>
    /// How many fields with <paramref name="tag"/> the message holds from <paramref name="from"/> (just past
    /// that tag) to <paramref name="end"/>: the size of the array they fill. Only a size hint: malformed data
    /// ends the count, and the stream reports it when it gets there.
    /// </summary>
    private int CountRepeats(uint tag, int from, int end)
    {
        var count = 1;
        var at = from;
        var current = tag;
        // The usual array, short messages under a one-byte tag, is counted without the general skip; the
        // general loop goes on from the element where that stops.
        if (tag < 0x80 && (WireFormat.WireType)(tag & 7) == WireFormat.WireType.LengthDelimited)
        {
            while (at < end && _data[at] < 0x80)
            {
                var next = at + 1 + _data[at];
                if (next >= end || _data[next] != tag)
                    break;
                count++;
                at = next + 1;
            }
        }
        while (PbWire.SkipPayload(_data, ref at, end, (WireFormat.WireType)(current & 7)) && at < end
            && PbWire.TryReadVarint(_data, ref at, end, out var next))
        {
            current = (uint)next;
            if (current == tag)
                count++;
        }
        return count;
    }

    /// <summary>How many values a packed payload holds (a size hint, like <see cref="CountRepeats"/>).</summary>
    private int CountPacked(PbField field, int from, int end)
    {
        switch (field.WireType)
        {
            case WireFormat.WireType.Fixed32:
                return (end - from) / 4;
            case WireFormat.WireType.Fixed64:
                return (end - from) / 8;
            default:
                var count = 0;
                foreach (var b in _data.AsSpan(from, end - from))
                    count += b >> 7 ^ 1;
                return count;
        }
    }

    private void ReadMapEntry(PbField field, int map, PbReader input, int end, int depth)
    {
        var entry = field.ValueType!;
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
        var top = _v.Top;
        bool hasKey = false, hasValue = false;
        var keySlot = top;
        _v.EnsureSlots(4);
        _v.PushNil();
        _v.PushNil();
        while (Position(input) < end)
        {
            var tag = input.ReadTag();
            var number = WireFormat.GetTagFieldNumber(tag);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null)
            {
                input.SkipLastField();
                continue;
            }
            ReadValue(target, WireFormat.GetTagWireType(tag), input, end, depth);
            MoveTopTo(number == 1 ? keySlot : keySlot + 1);
            hasKey |= number == 1;
            hasValue |= number == 2;
        }
        if (Position(input) != end)
            throw new PbException($"invalid wire data: a map entry of field '{field.Name}' runs past its end");
        if (!hasKey)
        {
            PbDefaults.Push(ref _v, _options, keyField);
            MoveTopTo(keySlot);
        }
        if (!hasValue)
        {
            if (valueField.Type == Type.Message)
            {
                _v.NewTable(0, valueField.ValueType?.FieldArray.Length ?? 0);
                _v.MessageDecoded(valueField.ValueType ?? throw MissingType(valueField), _v.Top - 1, 0, fresh: true);
            }
            else
            {
                PbDefaults.Push(ref _v, _options, valueField);
            }
            MoveTopTo(keySlot + 1);
        }
        _v.SetEntry(map);
        _v.SetTop(top);
    }

    private void MoveTopTo(int slot)
    {
        var top = _v.Top - 1;
        _v.Copy(top, slot);
        _v.SetTop(top);
    }

    /// <summary>Reads the length of the field just tagged; returns where its payload ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int NestedEnd(PbReader input, int enclosingEnd)
    {
        var length = input.ReadLength();
        var end = Position(input) + (long)length;
        if (length < 0 || end > enclosingEnd)
            throw new PbException("invalid wire data: a length runs past the end of its message");
        return (int)end;
    }

    private static int Position(PbReader input) => input.Position;
}

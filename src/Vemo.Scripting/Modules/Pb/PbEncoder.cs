using System.Globalization;
using System.Text;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Writes a message table in field-number order into one growing array (<see cref="PbWriter"/>). A nested
/// message or packed array gets a one-byte length placeholder, is written in place, and is moved up when
/// its length needs more bytes.
/// </summary>
internal sealed partial class PbEncoder<TValues>
    where TValues : IPbValues
{
    private const int MaxDepth = 100;

    private readonly PbOptions _options;
    // A struct for the Lua stack, so the calls on it inline; written by Write only.
    private TValues _v;
    private readonly PbWriter _output = new();

    public PbEncoder(TValues values, PbOptions options)
    {
        _v = values;
        _options = options;
    }

    public byte[] Encode(PbType type, int table) => Write(type, table).ToArray();

    /// <summary>Encodes with another value stack; the bytes stay valid until the next encode.</summary>
    public ReadOnlySpan<byte> Write(TValues values, PbType type, int table)
    {
        _v = values;
        return Write(type, table);
    }

    private ReadOnlySpan<byte> Write(PbType type, int table)
    {
        if (type.Kind == PbTypeKind.Enum)
            throw new PbException($"type '{type.FullName[1..]}' is not a message");
        _output.Reset();
        if (_options.EncodeHooks)
            _v.RunEncodeHook(type, table);
        if (_v.KindOf(table) != PbValueKind.Table)
            throw new PbException($"table expected for type '{type.FullName[1..]}', got {_v.TypeName(table)}");
        WriteMessage(type, table, _output, 1);
        return _output.Written;
    }

    private void WriteMessage(PbType type, int table, PbWriter output, int depth) =>
        WriteMessage(type, table, _v.Top, output, depth);

    /// <summary>Writes the message table at <paramref name="table"/>; <paramref name="top"/> is the stack's top.</summary>
    private void WriteMessage(PbType type, int table, int top, PbWriter output, int depth)
    {
        WriteFields(type, table, top, output, depth);
        _v.SetTop(top);
    }

    /// <summary>
    /// As <see cref="WriteMessage"/>, leaving each field's value in its slot: the stack's top ends at
    /// <paramref name="top"/> plus the number of fields.
    /// </summary>
    private void WriteFields(PbType type, int table, int top, PbWriter output, int depth)
    {
        if (depth > MaxDepth)
            throw new PbException("message nested too deep");
        var fields = type.FieldArray;
        // Each field's value keeps its own slot until the message is done: one pop per message, not per field.
        _v.EnsureSlots(top, fields.Length + 8);
        var slot = top;
        foreach (var field in fields)
        {
            var kind = _v.PushField(table, field);
            if (kind != PbValueKind.Nil)
            {
                if (field.IsRepeated)
                {
                    if (field.IsMap)
                        WriteMap(field, slot, kind, output, depth);
                    else
                        WriteRepeated(field, slot, kind, output, depth);
                    _v.SetTop(slot + 1);
                }
                else if (field.Type is Type.Message or Type.Group)
                {
                    WriteNested(field, slot, kind, output, depth);
                }
                else if (kind == PbValueKind.Number && field.IsIntegral && _v.TryInteger(slot, out var integer))
                {
                    // The common case inline; WriteSingular does the same for it.
                    if (integer != 0 || field.HasPresence || _options.EncodeDefaults)
                    {
                        output.WriteTag(field.Tag);
                        WriteInteger(field, integer, output);
                    }
                }
                else
                {
                    WriteSingular(field, slot, kind, output, depth);
                }
            }
            slot++;
        }
    }

    /// <summary>Elements pushed before the stack is cut back: pops are batched, the stack stays bounded.</summary>
    private const int ElementBatch = 32;

    private void WriteRepeated(PbField field, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        RequireTable(field, slot, kind);
        var count = _v.Length(slot);
        if (count == 0)
            return;
        var first = slot + 1;
        var element = first;
        _v.EnsureSlots(first, ElementBatch + 8);
        if (field.Type is Type.Message or Type.Group)
        {
            WriteMessages(field, slot, count, output, depth);
            return;
        }
        var packed = field.IsPacked;
        var start = packed ? BeginNested(WireFormat.MakeTag(field.Number, WireFormat.WireType.LengthDelimited), output) : 0;
        for (long i = 1; i <= count; i++)
        {
            if (element - first == ElementBatch)
            {
                _v.SetTop(first);
                element = first;
            }
            var elementKind = _v.PushIndex(slot, i);
            if (!packed)
                output.WriteTag(field.Tag);
            WriteValue(field, element, elementKind, output, depth);
            element++;
        }
        if (packed)
            EndNested(start, output);
    }

    /// <summary>Stack slots the elements of a message array may fill (each with its fields' values) before they are cut back.</summary>
    private const int MessageBatchSlots = 256;

    /// <summary>
    /// The elements of a repeated message field (the array at <paramref name="slot"/>, <paramref name="count"/> long).
    /// Each element and its fields' values stay on the stack until the batch is full: one cut per batch, not per element.
    /// </summary>
    private void WriteMessages(PbField field, int slot, long count, PbWriter output, int depth)
    {
        var type = field.ValueType ?? throw MissingType(field);
        var first = slot + 1;
        var element = first;
        for (long i = 1; i <= count; i++)
        {
            if (element - first >= MessageBatchSlots)
            {
                _v.SetTop(first);
                element = first;
            }
            WriteMessageValue(field, type, element, _v.PushIndex(slot, i), output, depth);
            element += 1 + type.FieldArray.Length;
        }
    }

    private void WriteMap(PbField field, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        RequireTable(field, slot, kind);
        var entry = field.ValueType!;
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
        if (_options.EncodeOrder)
        {
            WriteSortedMap(field, slot, keyField, valueField, output, depth);
            return;
        }
        _v.PushNil();
        while (_v.Next(slot))
        {
            var value = _v.Top - 1;
            var start = BeginNested(field.Tag, output);
            WriteTagged(keyField, value - 1, output, depth + 1);
            WriteTagged(valueField, value, output, depth + 1);
            EndNested(start, output);
            _v.SetTop(value);
        }
    }

    /// <summary>
    /// Writes the map's entries sorted by key (booleans, then numbers, then strings): the entries are pushed
    /// as key and value pairs above the map and written in key order.
    /// </summary>
    private void WriteSortedMap(PbField field, int slot, PbField keyField, PbField valueField, PbWriter output, int depth)
    {
        var first = _v.Top;
        _v.PushNil();
        while (_v.Next(slot))
        {
            // Keep key and value; a copy of the key goes on with the walk.
            PushCopy(_v.Top - 2);
        }
        var count = (_v.Top - first) / 2;
        var order = new int[count];
        for (var i = 0; i < count; i++)
            order[i] = first + 2 * i;
        Array.Sort(order, CompareKeys);
        foreach (var key in order)
        {
            // A message value is written with its fields above it, so the pair goes on top first.
            PushCopy(key);
            PushCopy(key + 1);
            var value = _v.Top - 1;
            var start = BeginNested(field.Tag, output);
            WriteTagged(keyField, value - 1, output, depth + 1);
            WriteTagged(valueField, value, output, depth + 1);
            EndNested(start, output);
            _v.SetTop(value - 1);
        }
        _v.SetTop(first);
    }

    private void PushCopy(int slot)
    {
        _v.EnsureSlots(2);
        _v.PushNil();
        _v.Copy(slot, _v.Top - 1);
    }

    private int CompareKeys(int a, int b)
    {
        var kindA = _v.KindOf(a);
        var kindB = _v.KindOf(b);
        if (kindA != kindB)
            return KeyRank(kindA).CompareTo(KeyRank(kindB));
        switch (kindA)
        {
            case PbValueKind.Boolean:
                return _v.ToBoolean(a).CompareTo(_v.ToBoolean(b));
            case PbValueKind.Number:
                if (_v.TryInteger(a, out var x) && _v.TryInteger(b, out var y))
                    return x.CompareTo(y);
                return _v.ToNumber(a).CompareTo(_v.ToNumber(b));
            case PbValueKind.String:
                return _v.ToBytes(a).SequenceCompareTo(_v.ToBytes(b));
            default:
                return 0;
        }
    }

    private static int KeyRank(PbValueKind kind) => kind switch
    {
        PbValueKind.Boolean => 0,
        PbValueKind.Number => 1,
        PbValueKind.String => 2,
        _ => 3,
    };

    private void WriteNested(PbField field, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        WriteMessageValue(field, field.ValueType ?? throw MissingType(field), slot, kind, output, depth);
        _v.SetTop(slot + 1);
    }

    /// <summary>
    /// Writes the message value in <paramref name="slot"/> (the top value) as a group or a length-delimited field,
    /// after the encode hook; its fields' values are left in the slots above it.
    /// </summary>
    private void WriteMessageValue(PbField field, PbType type, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        if (_options.EncodeHooks)
            kind = EncodeHook(type, slot);
        RequireTable(field, slot, kind);
        if (field.Type == Type.Group)
        {
            output.WriteTag(field.Tag);
            WriteFields(type, slot, slot + 1, output, depth + 1);
            output.WriteTag(GroupEnd(field));
            return;
        }
        var start = BeginNested(field.Tag, output);
        WriteFields(type, slot, slot + 1, output, depth + 1);
        EndNested(start, output);
    }

    /// <summary>Runs the type's encode hook on the value in <paramref name="slot"/>; returns what the slot holds then.</summary>
    private PbValueKind EncodeHook(PbType type, int slot)
    {
        _v.RunEncodeHook(type, slot);
        return _v.KindOf(slot);
    }

    private static uint GroupEnd(PbField field) => WireFormat.MakeTag(field.Number, WireFormat.WireType.EndGroup);

    private void WriteTagged(PbField field, int slot, PbWriter output, int depth)
    {
        if (field.Type == Type.Message)
        {
            WriteNested(field, slot, _v.KindOf(slot), output, depth);
            return;
        }
        output.WriteTag(field.Tag);
        WriteValue(field, slot, output, depth);
    }

    /// <summary>Writes the (length-delimited) tag and a one-byte length placeholder; returns where the payload starts.</summary>
    private static int BeginNested(uint tag, PbWriter output)
    {
        output.WriteTag(tag);
        return output.BeginLength();
    }

    /// <summary>Fills in the payload's length, moving the payload up when the length takes more than one byte.</summary>
    private static void EndNested(int start, PbWriter output) => output.EndLength(start);

    private void RequireTable(PbField field, int slot, PbValueKind kind)
    {
        if (kind != PbValueKind.Table)
            throw Mismatch(field, "table", slot);
    }

    private PbException Mismatch(PbField field, string expected, int slot) =>
        new($"type mismatch for field '{field.Name}', {expected} expected for type {field.TypeText}, got {_v.TypeName(slot)}");

    private static PbException MissingType(PbField field) =>
        new($"type '{field.TypeName?.TrimStart('.')}' of field '{field.Name}' does not exist");
}

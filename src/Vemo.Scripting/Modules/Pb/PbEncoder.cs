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
                else if (field.Type == Type.Message)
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
        if (field.Type == Type.Message)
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
        var type = field.ValueType;
        var first = slot + 1;
        var element = first;
        for (long i = 1; i <= count; i++)
        {
            if (element - first >= MessageBatchSlots)
            {
                _v.SetTop(first);
                element = first;
            }
            RequireTable(field, element, _v.PushIndex(slot, i));
            var start = BeginNested(field.Tag, output);
            var elementType = type ?? throw MissingType(field);
            WriteFields(elementType, element, element + 1, output, depth + 1);
            EndNested(start, output);
            element += 1 + elementType.FieldArray.Length;
        }
    }

    private void WriteMap(PbField field, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        RequireTable(field, slot, kind);
        var entry = field.ValueType!;
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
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

    private void WriteNested(PbField field, int slot, PbValueKind kind, PbWriter output, int depth)
    {
        RequireTable(field, slot, kind);
        var start = BeginNested(field.Tag, output);
        // The table is the top value: its fields go just above it.
        WriteMessage(field.ValueType ?? throw MissingType(field), slot, slot + 1, output, depth + 1);
        EndNested(start, output);
    }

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
        output.WriteRawTag(0);
        return output.Position;
    }

    /// <summary>Fills in the payload's length, moving the payload up when the length takes more than one byte.</summary>
    private void EndNested(int start, PbWriter output)
    {
        var length = output.Position - start;
        if (length < 0x80)
        {
            output.Buffer[start - 1] = (byte)length;
            return;
        }
        var extra = CodedOutputStream.ComputeLengthSize(length) - 1;
        if (extra > 0)
        {
            for (var k = 0; k < extra; k++)
                output.WriteRawTag(0);
            Buffer.BlockCopy(output.Buffer, start, output.Buffer, start + extra, length);
        }
        var buffer = output.Buffer;
        var at = start - 1;
        var value = (uint)length;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at] = (byte)value;
    }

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

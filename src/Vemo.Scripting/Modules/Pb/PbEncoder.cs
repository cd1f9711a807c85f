using System.Globalization;
using System.Text;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Writes a message table in field-number order through Google.Protobuf's CodedOutputStream over one
/// array. A nested message or packed array gets a one-byte length placeholder, is written in place, and
/// is moved up when its length needs more bytes. A full array is replaced by one twice the size and the
/// message written again.
/// </summary>
internal sealed partial class PbEncoder
{
    private const int MaxDepth = 100;

    private readonly PbOptions _options;
    private IPbValues _v;
    private byte[] _buffer = new byte[1024];
    private byte[] _scratch = new byte[64];

    public PbEncoder(IPbValues values, PbOptions options)
    {
        _v = values;
        _options = options;
    }

    /// <summary>Encodes with another value stack (the encoder keeps its buffers).</summary>
    public byte[] Encode(IPbValues values, PbType type, int table)
    {
        _v = values;
        return Encode(type, table);
    }

    public byte[] Encode(PbType type, int table)
    {
        if (type.Kind == PbTypeKind.Enum)
            throw new PbException($"type '{type.FullName[1..]}' is not a message");
        var top = _v.Top;
        while (true)
        {
            var output = new CodedOutputStream(_buffer);
            try
            {
                WriteMessage(type, table, output, 1);
                return _buffer.AsSpan(0, (int)output.Position).ToArray();
            }
            catch (CodedOutputStream.OutOfSpaceException)
            {
                _v.SetTop(top);
                _buffer = new byte[_buffer.Length * 2];
            }
        }
    }

    private void WriteMessage(PbType type, int table, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth)
            throw new PbException("message nested too deep");
        _v.EnsureSlots(8);
        foreach (var field in type.Fields)
        {
            var top = _v.Top;
            var slot = _v.PushField(table, field);
            if (_v.KindOf(slot) != PbValueKind.Nil)
            {
                if (field.IsMap)
                    WriteMap(field, slot, output, depth);
                else if (field.IsRepeated)
                    WriteRepeated(field, slot, output, depth);
                else if (field.HasPresence || _options.EncodeDefaults || !IsDefault(field, slot))
                    WriteTagged(field, slot, output, depth);
            }
            _v.SetTop(top);
        }
    }

    private void WriteRepeated(PbField field, int slot, CodedOutputStream output, int depth)
    {
        RequireTable(field, slot);
        var count = _v.Length(slot);
        if (count == 0)
            return;
        if (field.IsPacked)
        {
            var start = BeginNested(field.Number, output);
            for (long i = 1; i <= count; i++)
            {
                var top = _v.Top;
                WriteValue(field, _v.PushIndex(slot, i), output, depth);
                _v.SetTop(top);
            }
            EndNested(start, output);
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            var top = _v.Top;
            WriteTagged(field, _v.PushIndex(slot, i), output, depth);
            _v.SetTop(top);
        }
    }

    private void WriteMap(PbField field, int slot, CodedOutputStream output, int depth)
    {
        RequireTable(field, slot);
        var entry = field.ValueType!;
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
        _v.PushNil();
        while (_v.Next(slot))
        {
            var value = _v.Top - 1;
            var start = BeginNested(field.Number, output);
            WriteTagged(keyField, value - 1, output, depth + 1);
            WriteTagged(valueField, value, output, depth + 1);
            EndNested(start, output);
            _v.SetTop(value);
        }
    }

    private void WriteTagged(PbField field, int slot, CodedOutputStream output, int depth)
    {
        if (field.Type == Type.Message)
        {
            RequireTable(field, slot);
            var start = BeginNested(field.Number, output);
            WriteMessage(field.ValueType ?? throw MissingType(field), slot, output, depth + 1);
            EndNested(start, output);
            return;
        }
        output.WriteTag(field.Number, PbWire.WireTypeOf(field.Type));
        WriteValue(field, slot, output, depth);
    }

    /// <summary>Writes the tag and a one-byte length placeholder; returns where the payload starts.</summary>
    private static int BeginNested(int number, CodedOutputStream output)
    {
        output.WriteTag(number, WireFormat.WireType.LengthDelimited);
        output.WriteRawTag(0);
        return (int)output.Position;
    }

    /// <summary>Fills in the payload's length, moving the payload up when the length takes more than one byte.</summary>
    private void EndNested(int start, CodedOutputStream output)
    {
        var length = (int)output.Position - start;
        var extra = CodedOutputStream.ComputeLengthSize(length) - 1;
        if (extra > 0)
        {
            for (var k = 0; k < extra; k++)
                output.WriteRawTag(0);
            Buffer.BlockCopy(_buffer, start, _buffer, start + extra, length);
        }
        var at = start - 1;
        var value = (uint)length;
        while (value >= 0x80)
        {
            _buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[at] = (byte)value;
    }

    private void RequireTable(PbField field, int slot)
    {
        if (_v.KindOf(slot) != PbValueKind.Table)
            throw Mismatch(field, "table", slot);
    }

    private PbException Mismatch(PbField field, string expected, int slot) =>
        new($"type mismatch for field '{field.Name}', {expected} expected for type {field.TypeText}, got {_v.TypeName(slot)}");

    private static PbException MissingType(PbField field) =>
        new($"type '{field.TypeName?.TrimStart('.')}' of field '{field.Name}' does not exist");
}

using System.Globalization;
using System.Text;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Writes a message table in field-number order through Google.Protobuf's CodedOutputStream. Nested
/// messages and packed arrays are written to a buffer of their depth first, then copied in with their length.
/// </summary>
internal sealed partial class PbEncoder
{
    private const int MaxDepth = 100;

    private readonly PbOptions _options;
    private IPbValues _v;
    // One buffer and stream per nesting depth, reused across calls (a stream is flushed before its buffer is reset).
    private readonly List<(MemoryStream Buffer, CodedOutputStream Output)> _levels = new();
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
        var (buffer, output) = Nested(0);
        WriteMessage(type, table, output, 1);
        output.Flush();
        return buffer.ToArray();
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
            var (buffer, inner) = Nested(depth);
            for (long i = 1; i <= count; i++)
            {
                var top = _v.Top;
                WriteValue(field, _v.PushIndex(slot, i), inner, depth);
                _v.SetTop(top);
            }
            CopyNested(field.Number, buffer, inner, output);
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
            var (buffer, inner) = Nested(depth);
            WriteTagged(keyField, value - 1, inner, depth + 1);
            WriteTagged(valueField, value, inner, depth + 1);
            CopyNested(field.Number, buffer, inner, output);
            _v.SetTop(value);
        }
    }

    private void WriteTagged(PbField field, int slot, CodedOutputStream output, int depth)
    {
        if (field.Type == Type.Message)
        {
            RequireTable(field, slot);
            var (buffer, inner) = Nested(depth);
            WriteMessage(field.ValueType ?? throw MissingType(field), slot, inner, depth + 1);
            CopyNested(field.Number, buffer, inner, output);
            return;
        }
        output.WriteTag(field.Number, PbWire.WireTypeOf(field.Type));
        WriteValue(field, slot, output, depth);
    }

    private (MemoryStream, CodedOutputStream) Nested(int depth)
    {
        while (_levels.Count <= depth)
        {
            var stream = new MemoryStream();
            _levels.Add((stream, new CodedOutputStream(stream, leaveOpen: true)));
        }
        var level = _levels[depth];
        level.Output.Flush();
        level.Buffer.SetLength(0);
        return level;
    }

    private static void CopyNested(int number, MemoryStream buffer, CodedOutputStream inner, CodedOutputStream output)
    {
        inner.Flush();
        output.WriteTag(number, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(buffer.GetBuffer(), 0, (int)buffer.Length)));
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

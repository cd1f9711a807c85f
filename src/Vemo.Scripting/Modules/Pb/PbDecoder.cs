using System.Globalization;
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// Reads wire data into message tables through Google.Protobuf's CodedInputStream. Length-delimited
/// payloads are located in the input and read in place: nested messages by a stream over their slice,
/// strings and bytes pushed straight from the input.
/// </summary>
internal sealed partial class PbDecoder
{
    private const int MaxDepth = 100;

    /// <summary>Whether Position of a stream over (buffer, offset, length) counts from the buffer's start.</summary>
    private static readonly bool PositionIncludesOffset = new CodedInputStream(new byte[2], 1, 1).Position == 1;

    private readonly IPbValues _v;
    private readonly PbOptions _options;
    private byte[] _data = [];

    public PbDecoder(IPbValues values, PbOptions options)
    {
        _v = values;
        _options = options;
    }

    /// <summary>Decodes <paramref name="data"/> as a message of <paramref name="type"/>; pushes its table.</summary>
    public void Decode(PbType type, byte[] data)
    {
        _v.NewTable();
        DecodeInto(type, data, _v.Top - 1);
    }

    /// <summary>Decodes into the table at <paramref name="table"/>, keeping fields the data does not set.</summary>
    public void DecodeInto(PbType type, byte[] data, int table)
    {
        if (type.Kind == PbTypeKind.Enum)
            throw new PbException($"type '{type.FullName[1..]}' is not a message");
        _data = data;
        try
        {
            ReadMessage(type, table, 0, data.Length, 1);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbException($"invalid wire data for type '{type.FullName[1..]}': {e.Message}");
        }
    }

    private void ReadMessage(PbType type, int table, int offset, int length, int depth)
    {
        if (depth > MaxDepth)
            throw new PbException("message nested too deep");
        var input = new CodedInputStream(_data, offset, length);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.FieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field is null || field.Type == Type.Group)
            {
                input.SkipLastField();
                continue;
            }
            var top = _v.Top;
            if (field.IsMap)
            {
                if (wire != WireFormat.WireType.LengthDelimited)
                    throw Mismatch(field, wire, input, offset);
                var (start, size) = Payload(input, offset);
                ReadMapEntry(field, _v.PushOrCreateTable(table, field.Name), start, size, depth);
            }
            else if (field.IsRepeated)
            {
                var array = _v.PushOrCreateTable(table, field.Name);
                if (wire == WireFormat.WireType.LengthDelimited && PbWire.WireTypeOf(field.Type) != WireFormat.WireType.LengthDelimited)
                {
                    var (start, size) = Payload(input, offset);
                    ReadPacked(field, array, start, size);
                }
                else
                {
                    ReadValue(field, wire, input, offset, depth);
                    _v.SetIndex(array, _v.Length(array) + 1);
                }
            }
            else
            {
                if (field.Type == Type.Message && wire == WireFormat.WireType.LengthDelimited)
                {
                    // A message field seen again merges into the table already there.
                    var (start, size) = Payload(input, offset);
                    var nested = _v.PushOrCreateTable(table, field.Name);
                    ReadMessage(field.ValueType ?? throw MissingType(field), nested, start, size, depth + 1);
                    // Stored again: a decode hook may have replaced the table.
                    _v.SetField(table, field.Name);
                }
                else
                {
                    ReadValue(field, wire, input, offset, depth);
                    _v.SetField(table, field.Name);
                }
                if (field.OneofName is { } oneof)
                {
                    _v.PushText(field.Name);
                    _v.SetField(table, oneof);
                }
            }
            _v.SetTop(top);
        }
        _v.MessageDecoded(type, table);
    }

    private void ReadMapEntry(PbField field, int map, int offset, int length, int depth)
    {
        var entry = field.ValueType!;
        var keyField = entry.FieldByNumber(1)!;
        var valueField = entry.FieldByNumber(2)!;
        var top = _v.Top;
        var input = new CodedInputStream(_data, offset, length);
        bool hasKey = false, hasValue = false;
        var keySlot = top;
        _v.PushNil();
        _v.PushNil();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null)
            {
                input.SkipLastField();
                continue;
            }
            var wire = WireFormat.GetTagWireType(tag);
            if (target.Type == Type.Message)
            {
                if (wire != WireFormat.WireType.LengthDelimited)
                    throw Mismatch(target, wire, input, offset);
                var (start, size) = Payload(input, offset);
                _v.NewTable();
                ReadMessage(target.ValueType ?? throw MissingType(target), _v.Top - 1, start, size, depth + 1);
            }
            else
            {
                ReadValue(target, wire, input, offset, depth);
            }
            MoveTopTo(number == 1 ? keySlot : keySlot + 1);
            hasKey |= number == 1;
            hasValue |= number == 2;
        }
        if (!hasKey)
        {
            PbDefaults.Push(_v, _options, keyField);
            MoveTopTo(keySlot);
        }
        if (!hasValue)
        {
            if (valueField.Type == Type.Message)
            {
                _v.NewTable();
                _v.MessageDecoded(valueField.ValueType ?? throw MissingType(valueField), _v.Top - 1);
            }
            else
            {
                PbDefaults.Push(_v, _options, valueField);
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
}

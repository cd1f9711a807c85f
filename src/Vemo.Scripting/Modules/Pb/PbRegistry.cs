/*
 * Turns serialized descriptor sets into PbType objects and finds them by full name. Load parses a
 * set, LoadFile, AddMessage and AddEnum walk it into a temporary list, and only then do the types
 * enter the dictionary that the lookups read. Each key begins with a dot, as in
 * ".pkg.Outer.Inner"; Find and Remove add it when the caller left it out.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Vemo.Scripting.Modules.Pb;

/// <summary>
/// The types known from loaded descriptor sets (the output of protoc's --descriptor_set_out), by full name.
/// Loading more sets adds to it; a type loaded again replaces the earlier one.
/// </summary>
public sealed class PbRegistry
{
    private readonly Dictionary<string, PbType> _types = new();
    /// <summary>
    /// A view of _types keyed by spans, not a copy: it sees each change made to the dictionary.
    /// </summary>
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _typesBySpan;

    public PbRegistry() => _typesBySpan = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Ids start at 1. Clear and Remove do not wind the counter back, so a later load gets fresh
    /// ids.
    /// </summary>
    private int _lastFieldId;

    public IEnumerable<PbType> Types => _types.Values;

    /// <summary>The highest id given out so far (fields and enum values share them: each names a cached Lua string).</summary>
    internal int LastFieldId => Volatile.Read(ref _lastFieldId);

    internal int NextFieldId() => Interlocked.Increment(ref _lastFieldId);

    /// <summary>Loads a serialized FileDescriptorSet: all of its types, or (when it is malformed) none.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet.ToArray());
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new PbException($"invalid descriptor set: {e.Message}");
        }
        // Gathered aside first: a bad oneof index found halfway throws before _types is touched.
        var loaded = new List<PbType>();
        foreach (var file in set.File)
            LoadFile(file, loaded);
        foreach (var type in loaded)
            _types[type.FullName] = type;
    }

    public void LoadFile(string path) => Load(File.ReadAllBytes(path));

    /// <summary>The type named "pkg.Name" or ".pkg.Name", or null.</summary>
    public PbType? Find(string name) => _types.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    /// <summary>The type named by UTF-8 bytes, as <see cref="Find(string)"/>, without making a string.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8Name)
    {
        // UTF-8 never decodes to more chars than it has bytes, so one extra place for the dot is
        // enough. "pkg.M" becomes ".pkg.M" (count 5, 6 chars taken); ".pkg.M" becomes "..pkg.M",
        // and the slice skips the added dot.
        var chars = utf8Name.Length <= 256 ? stackalloc char[utf8Name.Length + 1] : new char[utf8Name.Length + 1];
        chars[0] = '.';
        var count = System.Text.Encoding.UTF8.GetChars(utf8Name, chars[1..]);
        var name = count > 0 && chars[1] == '.' ? chars.Slice(1, count) : chars[..(count + 1)];
        return _typesBySpan.TryGetValue(name, out var type) ? type : null;
    }

    public PbType Require(string name) => Find(name) ?? throw new PbException($"type '{name}' does not exist");

    public void Clear() => _types.Clear();

    public bool Remove(string name) => _types.Remove(name.StartsWith('.') ? name : "." + name);

    private void LoadFile(FileDescriptorProto file, List<PbType> loaded)
    {
        var proto3 = file.Syntax == "proto3";
        // Empty or starting with a dot, so that message M becomes ".a.b.M" in package a.b and ".M"
        // without a package.
        var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        foreach (var message in file.MessageType)
            AddMessage(message, prefix, proto3, loaded);
        foreach (var e in file.EnumType)
            AddEnum(e, prefix, proto3, loaded);
    }

    private void AddMessage(DescriptorProto message, string prefix, bool proto3, List<PbType> loaded)
    {
        var fullName = prefix + "." + message.Name;
        // protoc turns a map field into a nested entry message marked map_entry.
        var kind = message.Options?.MapEntry == true ? PbTypeKind.Map : PbTypeKind.Message;
        var type = new PbType(fullName, kind, proto3);
        foreach (var field in message.Field)
        {
            // protoc wraps a proto3 optional field in a oneof of its own; that one is not recorded
            // as the field's oneof.
            string? oneof = null;
            if (field.HasOneofIndex && !field.Proto3Optional)
                oneof = OneofOf(message, field, fullName).Name;
            type.AddField(new PbField(this, field, proto3 && !field.Proto3Optional, oneof));
        }
        loaded.Add(type);
        foreach (var nested in message.NestedType)
            AddMessage(nested, fullName, proto3, loaded);
        foreach (var e in message.EnumType)
            AddEnum(e, fullName, proto3, loaded);
    }

    /// <summary>
    /// The uint casts test both ends at once: -1 becomes 4294967295 and fails like an index that is
    /// too high. It has to be a PbException, the only type LoadBytes catches to report a malformed
    /// set.
    /// </summary>
    private static OneofDescriptorProto OneofOf(DescriptorProto message, FieldDescriptorProto field, string messageName) =>
        (uint)field.OneofIndex < (uint)message.OneofDecl.Count
            ? message.OneofDecl[field.OneofIndex]
            : throw new PbException(
                $"invalid descriptor set: field '{field.Name}' of '{messageName}' is in oneof {field.OneofIndex}, but the message declares {message.OneofDecl.Count}");

    private void AddEnum(EnumDescriptorProto e, string prefix, bool proto3, List<PbType> loaded)
    {
        var type = new PbType(prefix + "." + e.Name, PbTypeKind.Enum, proto3);
        foreach (var value in e.Value)
            type.AddEnumValue(value.Name, value.Number, NextFieldId());
        loaded.Add(type);
    }
}

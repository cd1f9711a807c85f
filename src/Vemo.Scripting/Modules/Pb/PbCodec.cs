/*
 * Runs each call on a value stack of its own, so that calls share only the registry: encoding
 * pushes the caller's message and hands over its slot, decoding takes the finished table from the
 * top.
 */
namespace Vemo.Scripting.Modules.Pb;

/// <summary>Encodes and decodes messages of a registry's types for C# callers, with .NET values (see <see cref="ManagedPbValues"/>).</summary>
public sealed class PbCodec
{
    private readonly PbRegistry _registry;

    public PbCodec(PbRegistry registry) => _registry = registry;

    public byte[] Encode(string typeName, Dictionary<object, object?> message)
    {
        var values = new ManagedPbValues(new PbOptions());
        var slot = values.Push(message);
        return new PbEncoder<ManagedPbValues>(values, values.Options).Encode(_registry.Require(typeName), slot);
    }

    public Dictionary<object, object?> Decode(string typeName, byte[] data)
    {
        var values = new ManagedPbValues(new PbOptions());
        // The stack is a class, so the decoder fills this very instance.
        new PbDecoder<ManagedPbValues>(values, values.Options).Decode(_registry.Require(typeName), data);
        return (Dictionary<object, object?>)values[values.Top - 1]!;
    }
}

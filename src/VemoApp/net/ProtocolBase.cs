namespace VemoApp;

/// <summary>Base of protocol definitions: a subclass registers its protocols in <see cref="Protocol"/>.</summary>
public abstract class ProtocolBase
{
    public readonly ProtocolFunctionDictionary Protocol = new();
}

namespace VemoApp;

/// <summary>
/// What the one reference of <see cref="SprotoTypeFieldOP"/> holds for a record of more than 32 fields: the
/// presence words beyond the first, and the record's codec state, which smaller records keep in that reference itself.
/// </summary>
internal sealed class SprotoFieldWords(int count)
{
    public readonly uint[] Words = new uint[count];

    /// <summary>See <see cref="SprotoTypeFieldOP.CodecSlot"/>.</summary>
    public object? Codec;
}

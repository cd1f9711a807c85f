namespace VemoApp;

/// <summary>The encoder and the decoder of a record that owns both; a record that owns one keeps it alone.</summary>
internal sealed class SprotoRecordCodecs(SprotoTypeSerialize serialize, SprotoTypeDeserialize deserialize)
{
    public readonly SprotoTypeSerialize Serialize = serialize;
    public readonly SprotoTypeDeserialize Deserialize = deserialize;
}

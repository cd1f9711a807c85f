namespace Vemo.Scripting.Modules.Pb;

/// <summary>The switches of pb.option; defaults as the library documents them.</summary>
internal sealed class PbOptions
{
    /// <summary>Decode enums to their names (else numbers).</summary>
    public bool EnumAsName { get; set; } = true;

    public PbInt64Mode Int64 { get; set; } = PbInt64Mode.Number;

    public PbDefaultsMode Defaults { get; set; } = PbDefaultsMode.Auto;

    /// <summary>Call pb.hook functions after decoding a message.</summary>
    public bool Hooks { get; set; }

    /// <summary>Write proto3 fields without presence even when they hold their default.</summary>
    public bool EncodeDefaults { get; set; }

    /// <summary>Decode an absent repeated or map field as an empty table.</summary>
    public bool DefaultArray { get; set; }

    /// <summary>Decode an absent message field (not in a oneof) as the table of an empty message.</summary>
    public bool DefaultMessage { get; set; }

    /// <summary>Write map entries sorted by key, so equal tables give equal bytes.</summary>
    public bool EncodeOrder { get; set; }

    /// <summary>Call pb.encode_hook functions before encoding a message.</summary>
    public bool EncodeHooks { get; set; }
}

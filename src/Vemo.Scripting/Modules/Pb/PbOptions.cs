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
}

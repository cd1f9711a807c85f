namespace Vemo.Engine.Input;

/// <summary>A clipboard that lives in this process only, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}

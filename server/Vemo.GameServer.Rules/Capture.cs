namespace Vemo.GameServer.Rules;

/// <summary>A token sent back to its yard.</summary>
public readonly record struct Capture(int Colour, int Token, int From);

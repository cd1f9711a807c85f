namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>Overrides a marked member without marking it again, and adds an unmarked one.</summary>
public sealed class FineDial : Dial
{
    public override int Turn(int by) => Turns += 2 * by;

    public int Extra() => 1;
}

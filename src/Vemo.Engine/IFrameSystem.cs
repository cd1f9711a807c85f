namespace Vemo.Engine;

/// <summary>An engine system run by the loop once per frame in its <see cref="FramePhase"/>, on the main thread.</summary>
public interface IFrameSystem
{
    void Run(EngineLoop loop);
}

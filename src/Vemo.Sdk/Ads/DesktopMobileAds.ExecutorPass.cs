using Vemo.Engine;

namespace Vemo.Sdk.Ads;

public sealed partial class DesktopMobileAds
{
    /// <summary>The executor's turn in the frame: the input phase, before behaviours update.</summary>
    private sealed class ExecutorPass(DesktopMobileAds owner) : IFrameSystem
    {
        public void Run(EngineLoop loop) => owner.RunExecutor();
    }
}

using Vemo.Engine.Audio;
using Vemo.Engine.Input;
using Vemo.Engine.Rendering;

namespace Vemo.Engine;

/// <summary>
/// The devices a loop draws, listens and plays through. <see cref="Install"/> registers each as a loop service and
/// adds the per-frame systems: input snapshot and audio upkeep first in the frame, the <see cref="RenderSystem"/> in
/// the render phase.
/// </summary>
public sealed class EngineBackend : IFrameSystem
{
    public EngineBackend(IRenderer renderer, IWindow window, IInput input, IAudioDevice audio, IFontRasterizer fonts)
    {
        Renderer = renderer;
        Window = window;
        Input = input;
        Audio = audio;
        Fonts = fonts;
        RenderSystem = new RenderSystem(renderer);
    }

    /// <summary>Nothing drawn, nothing heard, input fed by hand through a <see cref="VirtualInput"/>.</summary>
    public static EngineBackend CreateNull() =>
        new(new NullRenderer(), new NullWindow(), new VirtualInput(), new SilentAudioDevice(), new NullFontRasterizer());

    public IRenderer Renderer { get; }

    public IWindow Window { get; }

    public IInput Input { get; }

    public IAudioDevice Audio { get; }

    public IFontRasterizer Fonts { get; }

    public RenderSystem RenderSystem { get; }

    public void Install(EngineLoop loop)
    {
        loop.SetService(this);
        loop.SetService(Renderer);
        loop.SetService(Window);
        loop.SetService(Input);
        loop.SetService(Audio);
        loop.SetService(Fonts);
        loop.SetService(RenderSystem);
        loop.AddSystem(FramePhase.Input, this);
        loop.AddSystem(FramePhase.Render, RenderSystem);
    }

    /// <summary>Input snapshot and audio upkeep, first in the frame.</summary>
    public void Run(EngineLoop loop)
    {
        if (Input is IFrameSystem snapshot)
            snapshot.Run(loop);
        Audio.Update();
    }
}

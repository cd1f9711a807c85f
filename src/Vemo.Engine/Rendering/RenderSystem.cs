using Vemo.Engine.Logging;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Rendering;

/// <summary>
/// Draws the scene in <see cref="FramePhase.Render"/>: clears the canvas, then calls every active and enabled
/// <see cref="Drawable"/> depth first in sibling order. Main thread only.
/// </summary>
public sealed class RenderSystem(IRenderer renderer) : IFrameSystem
{
    private readonly List<Drawable> _drawables = new();

    public IRenderer Renderer { get; } = renderer ?? throw new ArgumentNullException(nameof(renderer));

    /// <summary>The colour the canvas is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public void Run(EngineLoop loop)
    {
        Renderer.BeginFrame(ClearColor);
        try
        {
            var roots = loop.Roots;
            for (var i = 0; i < roots.Count; i++)
                DrawTree(roots[i]);
        }
        finally
        {
            Renderer.EndFrame();
        }
    }

    private void DrawTree(SceneObject node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
            return;
        var start = _drawables.Count;
        node.GetComponents(_drawables);
        var ownsSubtree = false;
        for (var i = start; i < _drawables.Count; i++)
        {
            var drawable = _drawables[i];
            if (!drawable.IsActiveAndEnabled)
                continue;
            try
            {
                drawable.Draw(Renderer);
            }
            catch (Exception e)
            {
                Log.Error($"{drawable} failed to draw: {e.Message}");
                Log.Exception(e);
            }
            ownsSubtree |= drawable.DrawsSubtree;
        }
        _drawables.RemoveRange(start, _drawables.Count - start);
        if (ownsSubtree)
            return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            DrawTree(children[i]);
    }
}

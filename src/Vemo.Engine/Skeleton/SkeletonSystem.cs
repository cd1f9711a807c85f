using Vemo.Engine.Scene;

namespace Vemo.Engine.Skeleton;

/// <summary>Advances every live skeleton component of a loop once per frame in the animation phase, on the main thread.</summary>
public sealed class SkeletonSystem : IFrameSystem
{
    // Components register on enable and leave on disable; main thread only.
    private readonly List<ISkeletonComponent> _components = new();

    /// <summary>The loop's system, added to its animation phase on first use.</summary>
    public static SkeletonSystem For(EngineLoop loop)
    {
        var system = loop.GetService<SkeletonSystem>();
        if (system is null)
        {
            system = new SkeletonSystem();
            loop.SetService(system);
            loop.AddSystem(FramePhase.Animation, system);
        }
        return system;
    }

    public int Count => _components.Count;

    internal void Add(ISkeletonComponent component) => _components.Add(component);

    internal void Remove(ISkeletonComponent component) => _components.Remove(component);

    public void Run(EngineLoop loop)
    {
        var delta = loop.Time.DeltaTime;
        // By index: an event handler may enable or disable skeletons while this runs.
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour { IsActiveAndEnabled: true })
                _components[i].Animate(delta);
        }
    }
}

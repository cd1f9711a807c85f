using Vemo.Engine.Skeleton;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>A skeleton-data load waiting for its asset: the component to fill (exactly one is set) and the script function.</summary>
public sealed class LoadSkeletonGraphic
{
    public UiSkeleton? skeleton;
    public LuaFunction? func;
    public SceneSkeleton? skeletonAni;
}

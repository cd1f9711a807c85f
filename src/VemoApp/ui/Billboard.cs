using System.Numerics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Turns its object every frame so that its forward (+z) axis points at the main camera. Main thread only.</summary>
[LuaExposed]
public sealed class Billboard : Behaviour
{
    private static readonly Vector3 WorldUp = new(0f, 1f, 0f);
    private static readonly Vector3 WorldDepth = new(0f, 0f, 1f);

    /// <summary>Called on the main thread once per frame.</summary>
    protected override void OnUpdate()
    {
        var camera = Camera.MainOf(Loop);
        if (camera is null)
            return;
        var towards = camera.Transform.Position - Transform.Position;
        if (towards.LengthSquared() < 1e-12f)
            return;
        var forward = Vector3.Normalize(towards);
        var up = MathF.Abs(Vector3.Dot(forward, WorldUp)) > 0.999f ? WorldDepth : WorldUp;
        // The world matrix looks down its own -z, so it is given the opposite of the direction wanted for +z.
        var world = Matrix4x4.CreateWorld(Vector3.Zero, -forward, up);
        Transform.Rotation = Quaternion.CreateFromRotationMatrix(world);
    }
}

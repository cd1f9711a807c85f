using System.Numerics;

namespace Vemo.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The hierarchy itself lives on
/// <see cref="Scene.SceneObject"/>; the transform reads the parent from there.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Raised after any local value or the parent changed.</summary>
    public event Action<Transform>? Changed;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => ReadLocalPosition();
        set
        {
            WriteLocalPosition(value);
            MarkChanged();
        }
    }

    /// <summary>True after anything that places this object changed; whoever watches it clears it.</summary>
    public bool HasChanged { get; set; }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Rotation about the z axis in degrees, the one that 2D content uses.</summary>
    public float LocalRotationZ
    {
        get => RotationZDegrees(_localRotation);
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var position = ReadLocalPosition();
            // Most user-interface objects are unrotated; skip the two products for them.
            if (_localRotation.IsIdentity)
            {
                return new Matrix4x4(_localScale.X, 0f, 0f, 0f, 0f, _localScale.Y, 0f, 0f, 0f, 0f, _localScale.Z, 0f,
                    position.X, position.Y, position.Z, 1f);
            }
            return Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                   Matrix4x4.CreateTranslation(position);
        }
    }

    /// <summary>Local to world: the local matrix, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = LocalMatrix;
            var parent = Parent;
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? ReadLocalPosition() : Vector3.Transform(ReadLocalPosition(), Parent.LocalToWorld);
        set
        {
            var parent = Parent;
            if (parent is null || !Matrix4x4.Invert(parent.LocalToWorld, out var inverse))
                LocalPosition = value;
            else
                LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The product of the scales up the chain (exact when no rotation mixes axes).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public int ChildCount => SceneObject.Children.Count;

    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    public int SiblingIndex
    {
        get => SceneObject.SiblingIndex;
        set => SceneObject.SiblingIndex = value;
    }

    public void SetAsLastSibling() => SceneObject.SetAsLastSibling();

    public Transform? Find(string path) => SceneObject.FindChild(path)?.Transform;

    /// <summary>Tells derived layouts and listeners that something that places this object changed.</summary>
    protected internal virtual void MarkChanged()
    {
        HasChanged = true;
        Changed?.Invoke(this);
        // By index: this runs for a whole subtree on every move, and foreach over the read-only list allocates.
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].Transform.MarkChanged();
    }

    /// <summary>Takes over the values of the transform this one replaces.</summary>
    protected internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other.ReadLocalPosition();
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    /// <summary>Where the local position is kept; a rectangle derives it from its anchors instead.</summary>
    protected virtual Vector3 ReadLocalPosition() => _localPosition;

    /// <summary>Stores a local position without raising change notifications.</summary>
    protected virtual void WriteLocalPosition(Vector3 value) => _localPosition = value;

    internal (Vector3 Position, Quaternion Rotation, Vector3 Scale) CaptureWorld() => (Position, Rotation, LossyScale);

    internal void RestoreWorld((Vector3 Position, Quaternion Rotation, Vector3 Scale) world)
    {
        var parent = Parent;
        if (parent is null)
        {
            WriteLocalPosition(world.Position);
            _localRotation = world.Rotation;
            _localScale = world.Scale;
            return;
        }
        if (Matrix4x4.Invert(parent.LocalToWorld, out var inverse))
            WriteLocalPosition(Vector3.Transform(world.Position, inverse));
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * world.Rotation);
        var ps = parent.LossyScale;
        _localScale = new Vector3(Divide(world.Scale.X, ps.X), Divide(world.Scale.Y, ps.Y), Divide(world.Scale.Z, ps.Z));
    }

    /// <summary>The rotation of <paramref name="q"/> about the z axis, in degrees.</summary>
    internal static float RotationZDegrees(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;
}

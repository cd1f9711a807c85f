/*
 * Gives scripts null-tolerant static calls for moving, sizing, turning, reparenting and layering
 * scene objects. The coordinate setters and getters are independent one-step calls that keep no
 * state here; a single-axis setter reads the current vector, replaces one component and writes the
 * whole vector back. The longer operations do more: measuring a skeleton walks its slots, and
 * changing a layer resolves the name through UILayers before it touches an object, then may
 * recurse through active children.
 */
using System.Numerics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Small scene-object operations for the scripts: one coordinate of a position, anchored position or size at a time,
/// scale and rotation, reparenting, layers, event binding and user-interface asset paths. An absent object makes an
/// operation do nothing and a getter return 0. Main thread only.
/// </summary>
public static partial class UIHelper
{
    /// <summary>
    /// Ends with a slash because FillUIResPath joins by plain concatenation: "shop/a" becomes
    /// "Assets/AssetBundleRes/ui/shop/a".
    /// </summary>
    [LuaExposed]
    public const string UIResRoot = "Assets/AssetBundleRes/ui/";

    [LuaExposed]
    public static void SetPosition(Transform? t, float x, float y, float z)
    {
        if (t is not null)
            t.Position = new Vector3(x, y, z);
    }

    [LuaExposed]
    public static void SetPositionX(Transform? t, float value)
    {
        // The with expression changes only a copy of the vector, so the result must be assigned
        // back to move the object. From (1, 2, 3), a value of 9 gives (9, 2, 3).
        if (t is not null)
            t.Position = t.Position with { X = value };
    }

    [LuaExposed]
    public static void SetPositionY(Transform? t, float value)
    {
        if (t is not null)
            t.Position = t.Position with { Y = value };
    }

    [LuaExposed]
    public static void SetPositionZ(Transform? t, float value)
    {
        if (t is not null)
            t.Position = t.Position with { Z = value };
    }

    /// <summary>
    /// The 0 for an absent transform looks the same as a real coordinate of 0, so a caller that
    /// must tell them apart has to check the object first.
    /// </summary>
    [LuaExposed]
    public static float GetPositionX(Transform? t) => t?.Position.X ?? 0f;

    [LuaExposed]
    public static float GetPositionY(Transform? t) => t?.Position.Y ?? 0f;

    [LuaExposed]
    public static float GetPositionZ(Transform? t) => t?.Position.Z ?? 0f;

    /// <summary>
    /// Sets the offset from the parent, so the same numbers put the object elsewhere once it is
    /// reparented.
    /// </summary>
    [LuaExposed]
    public static void SetLocalPosition(Transform? t, float x, float y, float z)
    {
        if (t is not null)
            t.LocalPosition = new Vector3(x, y, z);
    }

    [LuaExposed]
    public static void SetLocalPositionX(Transform? t, float value)
    {
        if (t is not null)
            t.LocalPosition = t.LocalPosition with { X = value };
    }

    [LuaExposed]
    public static void SetLocalPositionY(Transform? t, float value)
    {
        if (t is not null)
            t.LocalPosition = t.LocalPosition with { Y = value };
    }

    [LuaExposed]
    public static void SetLocalPositionZ(Transform? t, float value)
    {
        if (t is not null)
            t.LocalPosition = t.LocalPosition with { Z = value };
    }

    [LuaExposed]
    public static float GetLocalPositionX(Transform? t) => t?.LocalPosition.X ?? 0f;

    [LuaExposed]
    public static float GetLocalPositionY(Transform? t) => t?.LocalPosition.Y ?? 0f;

    [LuaExposed]
    public static float GetLocalPositionZ(Transform? t) => t?.LocalPosition.Z ?? 0f;

    /// <summary>
    /// Replaces both coordinates in one assignment, whereas the X and Y setters below take the
    /// other one from the current value.
    /// </summary>
    [LuaExposed]
    public static void SetAnchoredPosition(RectTransform? rect, float x, float y)
    {
        if (rect is not null)
            rect.AnchoredPosition = new Vector2(x, y);
    }

    [LuaExposed]
    public static void SetAnchoredPositionX(RectTransform? rect, float value)
    {
        if (rect is not null)
            rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
    }

    [LuaExposed]
    public static void SetAnchoredPositionY(RectTransform? rect, float value)
    {
        if (rect is not null)
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
    }

    [LuaExposed]
    public static float GetAnchoredPositionX(RectTransform? rect) => rect?.AnchoredPosition.X ?? 0f;

    [LuaExposed]
    public static float GetAnchoredPositionY(RectTransform? rect) => rect?.AnchoredPosition.Y ?? 0f;

    [LuaExposed]
    public static void SetSizeDelta(RectTransform? rect, float x, float y)
    {
        if (rect is not null)
            rect.SizeDelta = new Vector2(x, y);
    }

    [LuaExposed]
    public static void SetSizeDeltaX(RectTransform? rect, float value)
    {
        if (rect is not null)
            rect.SizeDelta = rect.SizeDelta with { X = value };
    }

    [LuaExposed]
    public static void SetSizeDeltaY(RectTransform? rect, float value)
    {
        if (rect is not null)
            rect.SizeDelta = rect.SizeDelta with { Y = value };
    }

    [LuaExposed]
    public static float GetSizeDeltaX(RectTransform? rect) => rect?.SizeDelta.X ?? 0f;

    [LuaExposed]
    public static float GetSizeDeltaY(RectTransform? rect) => rect?.SizeDelta.Y ?? 0f;

    [LuaExposed]
    public static void SetLocalScale(Transform? t, float x, float y, float z)
    {
        if (t is not null)
            t.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>
    /// Takes quaternion components, not angles, and stores them without normalizing; (0, 0, 0, 1)
    /// means no rotation. It replaces the current rotation, unlike SetRotate, which adds to it.
    /// </summary>
    [LuaExposed]
    public static void SetLocalRotation(Transform? t, float x, float y, float z, float w)
    {
        if (t is not null)
            t.LocalRotation = new Quaternion(x, y, z, w);
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes: z first, then x, then y.</summary>
    [LuaExposed]
    public static void SetRotate(Transform? t, float x, float y, float z)
    {
        if (t is null)
            return;
        // The quaternion factory expects radians: 90 degrees becomes about 1.571.
        const float toRadians = MathF.PI / 180f;
        // Yaw, pitch and roll are the y, x and z angles, hence the argument order. Multiplying on
        // the right turns about the object's own axes and builds on the present rotation, so two
        // calls with y = 90 turn it by 180 degrees in total.
        t.LocalRotation *= Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
    }

    /// <summary>The height of the skeleton's drawn regions in world space, or 0.</summary>
    [LuaExposed]
    public static float GetRenderBoundsSize(SceneSkeleton? renderer)
    {
        var skeleton = renderer?.Skeleton;
        if (renderer is null || skeleton is null)
            return 0f;
        // Read once, since the same matrix serves every corner in the loops below.
        var world = renderer.Transform.LocalToWorld;
        // One buffer is reused for all slots; a stackalloc inside the loop would take more stack
        // with each slot until the method returned.
        Span<Vector2> corners = stackalloc Vector2[4];
        // Starting from inverted extremes lets the first corner set both bounds, and leaves max
        // below min when no corner is seen.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var slot in skeleton.Slots)
        {
            // Slots for which no region corners are reported add nothing to the height.
            if (!Skeleton.RegionCorners(slot, corners))
                continue;
            foreach (var corner in corners)
            {
                // Corners are transformed before they are compared, because rotation or scale can
                // change which one is highest.
                var y = Vector2.Transform(corner, world).Y;
                min = MathF.Min(min, y);
                max = MathF.Max(max, y);
            }
        }
        // World heights from -1.5 to 2 give 3.5. With no region drawn the bounds are still
        // inverted and the result is 0.
        return max >= min ? max - min : 0f;
    }

    /// <summary>Reparents keeping the world position, then stands at local (1, 1, 1) with scale 1.</summary>
    [LuaExposed]
    public static void SetParent(Transform? t, Transform? parent)
    {
        if (t is null)
            return;
        t.SetParent(parent, worldPositionStays: true);
        // Local values are relative to the parent, so they are set after the reparenting. They
        // overwrite the position that the call above preserved.
        t.LocalPosition = Vector3.One;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Puts the object (and, with the flag, its active descendants) on the named layer; an unknown name is refused.</summary>
    [LuaExposed]
    public static void SetLayer(SceneObject? go, string layerName, bool allChildren)
    {
        if (go is null)
            return;
        // Resolved before any object is changed, so a refused name leaves the whole tree as it
        // was. The lookup is case-sensitive: "UI" gives 1, while "ui" gives -1.
        var layer = UILayers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Error($"UIHelper.SetLayer: no layer is named '{layerName}'; '{go.Name}' stays on layer {go.Layer}");
            return;
        }
        if (allChildren)
            SetLayerOfActive(go, layer);
        else
            go.Layer = layer;
    }

    /// <summary>The path unchanged when it begins with "Assets/", else below the user-interface root.</summary>
    [LuaExposed]
    public static string FillUIResPath(string fileName) =>
        fileName.StartsWith("Assets/", StringComparison.Ordinal) ? fileName : UIResRoot + fileName;

    /// <summary>
    /// Sets the given object's layer even if that object is inactive, then goes depth first through
    /// its children.
    /// </summary>
    private static void SetLayerOfActive(SceneObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Children)
        {
            // An inactive child is skipped together with everything below it, so those objects
            // keep their old layer and need another call once they are activated.
            if (child.ActiveSelf)
                SetLayerOfActive(child, layer);
        }
    }
}

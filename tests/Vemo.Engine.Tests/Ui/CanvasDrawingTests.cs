/*
 * Checks the path from UI graphics to the draw list: meshes are built in canvas space, moved to
 * window space, clipped by masks, tinted and gathered into batches. Each test lays out graphics in
 * a UiScene, lets a frame or ForceUpdateCanvases rebuild them, and then reads the draw list or the
 * graphic's own mesh. Canvas coordinates have their origin in the middle, which lies at window
 * position (360, 640), so expected window values carry that offset. Changes made to a graphic show
 * up only after the next rebuild.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

public class CanvasDrawingTests
{
    [Fact]
    public void DrawOrderFollowsTheHierarchyAndBatchesMergeOnlyMatchingNeighbours()
    {
        using var scene = new UiScene();
        var texture = Texture2D.Filled(8, 8, Color32.White, "atlas");
        var a = scene.Add<RawImage>(scene.Root, "a", Vector2.Zero, new Vector2(10f, 10f));
        var b = scene.Add<RawImage>(scene.Root, "b", Vector2.Zero, new Vector2(10f, 10f));
        var c = scene.Add<Image>(scene.Root, "c", Vector2.Zero, new Vector2(10f, 10f));
        a.Texture = texture;
        b.Texture = texture;
        scene.Driver.Frame();
        // The two raw images share a texture and are neighbours, so they merge; the image without
        // a sprite draws with the white texture and needs its own batch.
        Assert.Equal([texture, Texture2D.WhiteTexture], scene.Canvases.DrawList.Batches.Select(x => x.Texture));
        // Two quads of two triangles each: 2 × 6 = 12 indices.
        Assert.Equal(12, scene.Canvases.DrawList.Batches[0].IndexCount);

        // The order becomes b, c, a. The image c now stands between the two that share a texture,
        // and merging across it would change what is drawn on top.
        a.SceneObject.SetAsLastSibling();
        scene.Driver.Frame();
        Assert.Equal([texture, Texture2D.WhiteTexture, texture], scene.Canvases.DrawList.Batches.Select(x => x.Texture));
        Assert.NotNull(c);
    }

    [Fact]
    public void NestedMasksClipToTheIntersectionAndCullWhatLiesOutside()
    {
        using var scene = new UiScene();
        var outer = scene.Add<Image>(scene.Root, "outer", Vector2.Zero, new Vector2(200f, 200f));
        outer.SceneObject.AddComponent<Mask>();
        var inner = scene.Add<Image>(outer.SceneObject, "inner", new Vector2(100f, 0f), new Vector2(200f, 100f));
        // Hiding the mask's graphic takes away only its quad; it still clips its children.
        inner.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var leaf = scene.Add<Image>(inner.SceneObject, "leaf", Vector2.Zero, new Vector2(50f, 50f));
        // Lies 400 units above the inner mask's centre, far outside its 50 units of half height.
        var gone = scene.Add<Image>(inner.SceneObject, "gone", new Vector2(0f, 400f), new Vector2(50f, 50f));
        leaf.Color = Color.Red;
        gone.Color = Color.Blue;
        scene.Driver.Frame();

        var batches = scene.Canvases.DrawList.Batches;
        // The outer graphic unclipped, the hidden inner mask graphic not at all, the leaf clipped by both masks.
        Assert.Equal(2, batches.Count);
        Assert.Null(batches[0].Clip);
        // Inner spans x 0..200, y -50..50 in canvas space; the outer mask cuts it at x = 100.
        Assert.Equal(new Rect(360f, 640f - 50f, 100f, 100f), batches[1].Clip);
        // Four vertices for the outer graphic and four for the leaf; the culled image leaves none
        // behind.
        Assert.Equal(8, scene.Canvases.DrawList.VertexCount);
        Assert.DoesNotContain(scene.Canvases.DrawList.Vertices.ToArray(), v => v.Color == (Color32)Color.Blue);
    }

    [Fact]
    public void MaterialSwapChangesTheBatchAndTintsVertices()
    {
        using var scene = new UiScene();
        var image = scene.Add<Image>(scene.Root, "image", Vector2.Zero, new Vector2(10f, 10f));
        scene.Driver.Frame();
        Assert.Same(Material.DefaultUi, scene.Canvases.DrawList.Batches[0].Material);

        var gray = new Material(Shader.Find(Shader.GrayUiName)!) { Color = new Color(0.5f, 0.5f, 0.5f) };
        image.Material = gray;
        // Assigning a material only marks the graphic; the next frame applies it and clears the
        // mark.
        Assert.True(image.IsMaterialDirty);
        scene.Driver.Frame();
        Assert.False(image.IsMaterialDirty);
        Assert.Same(gray, scene.Canvases.DrawList.Batches[0].Material);
        Assert.Equal("UI/Gray", scene.Canvases.DrawList.Batches[0].Material.Shader.Name);
        // The image is white, so the vertex takes on the material's colour: 0.5 × 255 = 127.5,
        // rounded to 128.
        Assert.Equal((byte)128, scene.Canvases.DrawList.Vertices[0].Color.R);

        var copy = new Material(gray) { Color = Color.White };
        // Changing the copy's colour leaves the source material alone, while both keep using the
        // same shader.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), gray.Color);
        Assert.Same(gray.Shader, copy.Shader);
        Assert.Null(Shader.Find("UI/Missing"));
        // Null means a return to the default material, not a graphic without one.
        image.Material = null;
        scene.Driver.Frame();
        Assert.Same(Material.DefaultUi, scene.Canvases.DrawList.Batches[0].Material);
    }

    [Fact]
    public void NineSliceKeepsCornersAtTheirSpriteSizeAndStretchesTheMiddle()
    {
        using var scene = new UiScene();
        var texture = Texture2D.Filled(30, 30, Color32.White, "frame");
        var image = scene.Add<Image>(scene.Root, "frame", Vector2.Zero, new Vector2(200f, 100f));
        // The vector sets a border of 10 pixels on each side of the 30-pixel texture.
        image.Sprite = Sprite.FromTexture(texture, 100f, new Vector4(10f, 10f, 10f, 10f));
        image.Type = ImageType.Sliced;
        scene.Canvases.ForceUpdateCanvases();

        var xs = image.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = image.Mesh.Vertices.Select(v => v.Uv.X).Distinct().Order().ToArray();
        // Nine cells with four vertices each, not shared between neighbours: 9 × 4 = 36.
        Assert.Equal(36, image.Mesh.VertexCount);
        // The rectangle runs from -100 to 100, and the inner edges lie one border of 10 further
        // in.
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        // In the texture the same edges lie at 10 / 30 and 20 / 30. Thirds are not exact in
        // floating point, so this comparison needs a tolerance.
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f }, us, new FloatComparer());

        // Smaller than its borders: the corners shrink in proportion and the middle column vanishes.
        image.RectTransform.SizeDelta = new Vector2(10f, 100f);
        scene.Canvases.ForceUpdateCanvases();
        // The two borders want 20 units but only 10 are there, so each shrinks to 5. Both inner
        // edges meet at 0, which leaves three distinct positions.
        Assert.Equal([-5f, 0f, 5f], image.Mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;

        public int GetHashCode(float value) => 0;
    }

    [Fact]
    public void MeshHookFillsCustomVerticesAndHearsRectangleResizes()
    {
        using var scene = new UiScene();
        var fan = scene.Add<TriangleImage>(scene.Root, "fan", Vector2.Zero, new Vector2(100f, 100f));
        scene.Driver.Frame();
        Assert.Equal(3, scene.Canvases.DrawList.VertexCount);
        // Building the mesh for the first time does not count as a resize; only the later change
        // of SizeDelta does.
        Assert.Equal(0, fan.Resizes);
        fan.RectTransform.SizeDelta = new Vector2(50f, 50f);
        scene.Driver.Frame();
        Assert.Equal(1, fan.Resizes);
        // Apex at the local origin = canvas centre = window (360, 640).
        Assert.Equal(new MeshVertex(360f, 640f, 0.5f, 0.5f, Color32.White), scene.Canvases.DrawList.Vertices[0]);
    }

    private sealed class TriangleImage : RawImage
    {
        public int Resizes { get; private set; }

        /// <summary>
        /// Does not call the base method, so the usual quad is not added and the draw list holds
        /// exactly these three vertices.
        /// </summary>
        protected override void OnPopulateMesh(UiMesh mesh)
        {
            var r = RectTransform.Rect;
            // Sets only the UV; position and colour come from the default vertex, which the test
            // expects at the local origin in white.
            mesh.AddVertex(UiVertex.Default with { Uv = new Vector2(0.5f, 0.5f) });
            mesh.AddVertex(new Vector3(r.X, r.Y, 0f), Color32.White, Vector2.Zero);
            mesh.AddVertex(new Vector3(r.XMax, r.Y, 0f), Color32.White, Vector2.UnitX);
            mesh.AddTriangle(0, 1, 2);
        }

        protected override void OnRectTransformDimensionsChange() => Resizes++;
    }
}

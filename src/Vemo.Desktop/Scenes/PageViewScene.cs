/*
 * Builds a horizontal pager with a vertical list nested in each page. Build lays the coloured
 * pages side by side in one wide content object, adds the PageView, and then fills the pages with
 * lists, an order the lists depend on. Dots and arrow buttons are connected last: the dots follow
 * the page-changed callback, while the arrows ask the PageView for a neighbouring page.
 */
using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp;

namespace Vemo.Desktop.Scenes;

/// <summary>
/// The developer scene <c>--scene page-view</c>: five pages that snap after a sideways drag, each holding a vertical
/// list that scrolls when the drag is upright. The arrows turn the page with animation, the dots show the page.
/// </summary>
public static class PageViewScene
{
    public const string Name = "page-view";
    public const int PageCount = 5;
    public const int RowsPerPage = 30;

    public static readonly Vector2 PagesPosition = new(0f, -20f);
    public static readonly Vector2 PageSize = new(600f, 880f);
    public static readonly Vector2 DotsPosition = new(0f, -520f);

    /// <summary>
    /// BuildPage indexes this by page number, so it needs at least PageCount entries.
    /// </summary>
    public static readonly Color[] PageColors =
    [
        Color.FromBytes(0x1E, 0x88, 0xE5), Color.FromBytes(0x43, 0xA0, 0x47), Color.FromBytes(0x8E, 0x24, 0xAA),
        Color.FromBytes(0xE5, 0x39, 0x35), Color.FromBytes(0x00, 0x89, 0x7B),
    ];

    public static readonly Color RowColor = Color.FromBytes(0xFA, 0xFA, 0xFA);
    public static readonly Color DotOff = Color.FromBytes(0x54, 0x6E, 0x7A);

    public static void Build(EngineLoop loop)
    {
        var root = ScenePanel.Canvas(loop, "Page view: five pages", "Drag sideways to turn the page, up and down to scroll its list.");
        var (view, content) = ScenePanel.ScrollArea(root, "Pages", PagesPosition, PageSize, vertical: false, Color.Black);
        // Without inertia the area does not coast after a drag, which leaves the final position to
        // the page view.
        view.Inertia = false;
        // Anchors and pivot at the left middle make position 0 show page 0, with later pages
        // extending to the right.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 0.5f);
        // Five pages of 600 give a strip 3000 wide and 880 high.
        content.SizeDelta = new Vector2(PageSize.X * PageCount, PageSize.Y);
        for (var i = 0; i < PageCount; i++)
            BuildPage(content.SceneObject, i);
        var pages = view.SceneObject.AddComponent<PageView>();
        pages.sensitivity = 1f;
        // The lists find their page view when they are made, so they come after it.
        for (var i = 0; i < PageCount; i++)
            BuildList(content.SceneObject.Children[i], i);

        var dots = new Image[PageCount];
        for (var i = 0; i < PageCount; i++)
        {
            // Subtracting (PageCount - 1) / 2 centres the row: five dots sit at -80, -40, 0, 40
            // and 80. Dividing by 2f keeps the half step an even count would need.
            dots[i] = ScenePanel.Panel(root, $"Dot{i}", DotsPosition + new Vector2((i - (PageCount - 1) / 2f) * 40f, 0f), new Vector2(22f, 22f), DotOff);
            dots[i].RaycastTarget = false;
        }
        // Registered before the first pageTo2 call so that a change raised by it reaches the dots,
        // which all start in the off colour.
        pages.onSetPageChanged(page =>
        {
            for (var i = 0; i < PageCount; i++)
                dots[i].Color = i == (int)page ? ScenePanel.Accent : DotOff;
        });
        pages.pageTo2(0);

        var back = ScenePanel.Button(root, "Back", new Vector2(-230f, -580f), new Vector2(180f, 70f), "◀ back");
        var next = ScenePanel.Button(root, "Next", new Vector2(230f, -580f), new Vector2(180f, 70f), "next ▶");
        // Both arrows clamp instead of wrapping: back on page 0 asks for page 0 again, and next on
        // page 4 asks for page 4.
        UIHelper.BindClickEvent(back, (_, _, _) => pages.pageTo(Math.Max(0, pages.CurrentPageIndex - 1)));
        UIHelper.BindClickEvent(next, (_, _, _) => pages.pageTo(Math.Min(PageCount - 1, pages.CurrentPageIndex + 1)));
    }

    private static void BuildPage(SceneObject content, int index)
    {
        var page = ScenePanel.Panel(content, $"Page{index}", new Vector2(index * PageSize.X, 0f), PageSize, PageColors[index]);
        // With the pivot on the left edge, index * 600 is where the page begins, so page 2 covers
        // 1200 to 1800. A centred pivot would shift it by half a page.
        page.RectTransform.AnchorMin = page.RectTransform.AnchorMax = page.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The heading's centre is at 880 / 2 - 50 = 390, so it spans 360 to 420, clear of the
        // list, whose top is at 320.
        ScenePanel.Label(page.SceneObject, "Heading", new Vector2(0f, PageSize.Y / 2f - 50f), new Vector2(560f, 60f),
            $"Page {index + 1} of {PageCount}", 38, Color.White);
    }

    /// <summary>
    /// Receives the page by its child index in the content, so the pages must be created in order
    /// and come first among the children.
    /// </summary>
    private static void BuildList(SceneObject page, int index)
    {
        const float rowHeight = 80f;
        var (list, listContent) = ScenePanel.ScrollArea(page, "List", new Vector2(0f, -40f), new Vector2(520f, 720f),
            vertical: true, Color.FromBytes(0x26, 0x32, 0x38));
        listContent.AnchorMin = listContent.AnchorMax = listContent.Pivot = new Vector2(0.5f, 1f);
        // Thirty rows of 80 make 2400, against a visible height of 720, so 1680 is left to scroll.
        listContent.SizeDelta = new Vector2(520f, RowsPerPage * rowHeight);
        for (var r = 0; r < RowsPerPage; r++)
        {
            // Rows hang down from the top edge, hence the negative y. The 4 above and the height
            // of 72 leave gaps of 8: row 1 spans -84 to -156, and row 29 ends at -2396, just
            // inside the content.
            var row = ScenePanel.Panel(listContent.SceneObject, $"Row{r}", new Vector2(0f, -r * rowHeight - 4f), new Vector2(500f, rowHeight - 8f), RowColor);
            row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = row.RectTransform.Pivot = new Vector2(0.5f, 1f);
            // Shifted by 20, the 460 wide label starts 40 in from the row's left edge and ends
            // flush with its right edge.
            ScenePanel.Label(row.SceneObject, "Label", new Vector2(20f, 0f), new Vector2(460f, rowHeight - 8f),
                $"Page {index + 1} · row {r + 1}", 28, ScenePanel.Ink, TextAnchor.MiddleLeft);
        }
        list.SceneObject.AddComponent<NestedScrollRect>();
    }
}

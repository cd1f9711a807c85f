/*
 * Builds a sample skeleton in code, as a PNG atlas drawn with Canvas and a JSON description of
 * bones, slots and animations that cuts its pictures from that atlas. Both take their rectangles
 * from the same region fields, so a part moved in the picture moves in the JSON too. GameGenerator
 * calls the two methods separately, writes the results side by side and rewrites them on every
 * run, so edits to the written files do not last.
 */
namespace Vemo.Content.Generation;

/// <summary>
/// The sample skeleton: a dice cup with a lid and two dice. "idle" sways the cup in a loop; "shake" rattles it once,
/// lifts the lid and fires "roll" when the dice tumble out.
/// </summary>
public static class DiceCupSkeleton
{
    public const string Folder = "Assets/AssetBundleRes/npc/dicecup/";
    /// <summary>
    /// Names the PNG on disk and fills the JSON's atlas entry, so the two stay matched when it
    /// changes.
    /// </summary>
    public const string Name = "dicecup";

    // Atlas regions: cup body, lid, die (x, y, width, height from the top left).
    private static readonly (int X, int Y, int W, int H) Cup = (0, 0, 72, 88);
    /// <summary>
    /// Starts 4 pixels right of the cup's edge at 72 and ends at 156, inside the 160 pixel canvas.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) Lid = (76, 0, 80, 22);
    /// <summary>
    /// One picture serves both dice; the second slot only turns it by 20.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) Die = (76, 28, 30, 30);

    public static byte[] Atlas()
    {
        // Has to hold all three regions: the lid reaches x = 156 and the cup y = 88. Canvas draws
        // nothing beyond its edges, so a larger region would be cut off without an error.
        var canvas = new Canvas(160, 96);
        var wood = new Rgba(150, 82, 40);
        canvas.RoundedRect(Cup.X + 4, Cup.Y + 2, Cup.W - 8, Cup.H - 4, 14, wood);
        // The bands go on after the body because later shapes blend over earlier ones. They cover
        // rows 16 to 24 and 64 to 72, each 16 pixels from its end of the 88 pixel region.
        canvas.RoundedRect(Cup.X + 4, Cup.Y + 16, Cup.W - 8, 8, 3, new Rgba(214, 170, 72));
        canvas.RoundedRect(Cup.X + 4, Cup.Y + 64, Cup.W - 8, 8, 3, new Rgba(214, 170, 72));
        canvas.RoundedRect(Lid.X + 2, Lid.Y + 2, Lid.W - 4, Lid.H - 4, 8, new Rgba(120, 62, 30));
        canvas.Circle(Lid.X + Lid.W / 2f, Lid.Y + 7, 5, new Rgba(214, 170, 72));
        canvas.RoundedRect(Die.X + 1, Die.Y + 1, Die.W - 2, Die.H - 2, 6, new Rgba(248, 246, 240));
        // Three pips on the diagonal: 15 is the middle of the 30 pixel region, and 8 and 22 lie 7
        // to either side.
        foreach (var (px, py) in new[] { (8f, 8f), (15f, 15f), (22f, 22f) })
            canvas.Circle(Die.X + px, Die.Y + py, 3, new Rgba(190, 30, 40));
        return canvas.ToPng();
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert values. In
    /// "idle" the first and last keys are equal, so the loop closes without a jump. In "shake" the
    /// "roll" event shares time 0.6 with the first keys of both dice, so move them together.
    /// </summary>
    public static string Json() => $$"""
    {
      "name": "{{Name}}",
      "atlas": "{{Name}}.png",
      "bones": [
        { "name": "root" },
        { "name": "cup", "parent": "root", "y": 44, "length": 88 },
        { "name": "lid", "parent": "cup", "y": 50 },
        { "name": "die1", "parent": "root", "x": -26, "y": 15 },
        { "name": "die2", "parent": "root", "x": 24, "y": 15 }
      ],
      "slots": [
        { "name": "die1", "bone": "die1", "attachment": "die", "attachments": { "die": { "region": [{{Die.X}}, {{Die.Y}}, {{Die.W}}, {{Die.H}}] } } },
        { "name": "die2", "bone": "die2", "attachment": "die", "attachments": { "die": { "region": [{{Die.X}}, {{Die.Y}}, {{Die.W}}, {{Die.H}}], "rotation": 20 } } },
        { "name": "cup", "bone": "cup", "attachment": "cup", "attachments": { "cup": { "region": [{{Cup.X}}, {{Cup.Y}}, {{Cup.W}}, {{Cup.H}}] } } },
        { "name": "lid", "bone": "lid", "attachment": "lid", "attachments": { "lid": { "region": [{{Lid.X}}, {{Lid.Y}}, {{Lid.W}}, {{Lid.H}}] } } }
      ],
      "events": { "roll": { "int": 2 } },
      "animations": {
        "idle": {
          "bones": {
            "cup": { "rotate": [ { "time": 0, "angle": -3, "curve": [0.4, 0, 0.6, 1] }, { "time": 1, "angle": 3, "curve": [0.4, 0, 0.6, 1] }, { "time": 2, "angle": -3 } ] },
            "lid": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": 2 }, { "time": 2, "x": 0, "y": 0 } ] }
          }
        },
        "shake": {
          "bones": {
            "cup": {
              "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.1, "angle": 14 }, { "time": 0.2, "angle": -14 }, { "time": 0.3, "angle": 14 },
                          { "time": 0.4, "angle": -14 }, { "time": 0.5, "angle": 0 }, { "time": 1.2, "angle": 0 } ],
              "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 0, "y": 30, "curve": "stepped" }, { "time": 1.0, "x": 0, "y": 0 } ]
            },
            "lid": { "translate": [ { "time": 0.5, "x": 0, "y": 0 }, { "time": 0.7, "x": 30, "y": 24 }, { "time": 1.2, "x": 0, "y": 0 } ],
                     "rotate": [ { "time": 0.5, "angle": 0 }, { "time": 0.7, "angle": -35 }, { "time": 1.2, "angle": 0 } ] },
            "die1": { "translate": [ { "time": 0.6, "x": 0, "y": 40 }, { "time": 0.9, "x": -30, "y": 0 } ], "rotate": [ { "time": 0.6, "angle": 0 }, { "time": 0.9, "angle": 180 } ] },
            "die2": { "translate": [ { "time": 0.6, "x": 0, "y": 40 }, { "time": 0.9, "x": 30, "y": 0 } ], "rotate": [ { "time": 0.6, "angle": 0 }, { "time": 0.9, "angle": -200 } ] }
          },
          "events": [ { "time": 0.6, "name": "roll" } ]
        }
      }
    }

    """;
}

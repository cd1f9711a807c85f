/*
 * Supplies the skeleton that the tests animate, as JSON text parsed by SkeletonDataReader. The
 * bones form a chain from root through upper to lower, and the one slot hangs on upper with two
 * attachments to swap between. Expected numbers in the tests derive from this text, so a changed
 * key or offset changes them too.
 */
using Vemo.Engine.Skeleton;

namespace Vemo.Engine.Tests.Skeleton;

/// <summary>A two-bone arm with an idle loop, a stepped wave, a curved swing and an event.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// Idle's keys add to the setup pose: upper starts at (5, 0) and at time 1 stands at (5 + 10, 0
    /// - 10) = (15, -10), turned by 90 degrees. The tap event lies at 0.5, between the two keys.
    /// </summary>
    public const string Json = """
    {
      "name": "arm",
      "atlas": "arm.png",
      "bones": [
        { "name": "root" },
        { "name": "upper", "parent": "root", "length": 10, "x": 5, "y": 0 },
        { "name": "lower", "parent": "upper", "length": 10, "x": 10 }
      ],
      "slots": [
        { "name": "upper", "bone": "upper", "attachment": "upper",
          "attachments": { "upper": { "region": [0, 0, 10, 4], "x": 5 }, "alt": { "region": [10, 0, 10, 4] } } }
      ],
      "events": { "tap": { "int": 3 } },
      "animations": {
        "idle": {
          "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ],
                                "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": -10 } ] } },
          "events": [ { "time": 0.5, "name": "tap" } ]
        },
        "wave": {
          "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 2, "angle": 40 } ] } },
          "slots": { "upper": { "attachment": [ { "time": 0, "name": "upper" }, { "time": 1, "name": "alt" } ],
                                "color": [ { "time": 0, "color": "ffffffff" }, { "time": 2, "color": "000000ff" } ] } }
        },
        "swing": {
          "bones": { "upper": { "scale": [ { "time": 0, "x": 1, "y": 1, "curve": [0.5, 0, 1, 0.5] }, { "time": 1, "x": 3, "y": 1 } ] } }
        },
        "long": {
          "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 4, "angle": 40 } ] } },
          "events": [ { "time": 1.5, "name": "tap" } ]
        }
      }
    }
    """;

    /// <summary>
    /// The file name is only a label handed to the reader, since the text comes from the constant.
    /// </summary>
    public static SkeletonData Data() => SkeletonDataReader.Read(Json, "arm.skeleton.json");
}

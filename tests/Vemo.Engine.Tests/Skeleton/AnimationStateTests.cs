/*
 * Checks skeletal animation playback: posing from keys, looping, events, mixing between entries,
 * trimmed ranges and the errors for bad input. Rig gives each test a new skeleton and state whose
 * events all write to one journal, and Step moves time on and applies the pose. Pose checks read
 * bones and slots after a Step; event checks compare the journal, whose order matters.
 */
using Vemo.Engine.Skeleton;

namespace Vemo.Engine.Tests.Skeleton;

public class AnimationStateTests
{
    /// <summary>
    /// Both the skeleton and the animation state are built from this one instance, so names resolve
    /// against the same data.
    /// </summary>
    private readonly SkeletonData _data = SkeletonFixture.Data();

    /// <summary>
    /// Subscribes before any animation is set, so that the very first start event is caught.
    /// </summary>
    private (Vemo.Engine.Skeleton.Skeleton Skeleton, AnimationState State, List<string> Journal) Rig()
    {
        var skeleton = new Vemo.Engine.Skeleton.Skeleton(_data);
        var state = new AnimationState(_data);
        var journal = new List<string>();
        state.Start += e => journal.Add($"start {e.Animation.Name}");
        state.Interrupt += e => journal.Add($"interrupt {e.Animation.Name}");
        state.End += e => journal.Add($"end {e.Animation.Name}");
        state.Complete += e => journal.Add($"complete {e.Animation.Name}");
        state.Dispose += e => journal.Add($"dispose {e.Animation.Name}");
        state.UserEvent += (e, k) => journal.Add($"event {k.Data.Name}={k.Data.Int}@{k.Time}");
        return (skeleton, state, journal);
    }

    /// <summary>
    /// Splits the time into equal frames. Update has to come before Apply, since the pose is taken
    /// from the time that Update has reached.
    /// </summary>
    private static void Step(AnimationState state, Vemo.Engine.Skeleton.Skeleton skeleton, float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            state.Update(seconds / frames);
            state.Apply(skeleton);
        }
    }

    /// <summary>
    /// Half-way through idle the bone is at half of its 90 degrees, while wave is stepped and jumps
    /// straight from 0 to 40.
    /// </summary>
    [Theory]
    [InlineData("idle", 0.5f, 45f)]
    [InlineData("idle", 1.0f, 90f)]
    [InlineData("wave", 1.9f, 0f)]   // stepped: holds the first key until the next
    [InlineData("wave", 2.0f, 40f)]
    public void RotationFollowsKeys(string animation, float time, float rotation)
    {
        var (skeleton, state, _) = Rig();
        state.SetAnimation(0, animation, false);
        Step(state, skeleton, time);
        Assert.Equal(rotation, skeleton.FindBone("upper")!.Rotation, 3);
    }

    [Fact]
    public void TranslationBezierColourAndAttachmentsPose()
    {
        var (skeleton, state, _) = Rig();
        state.SetAnimation(0, "idle", false);
        Step(state, skeleton, 0.5f);
        var upper = skeleton.FindBone("upper")!;
        Assert.Equal((10f, -5f), (upper.X, upper.Y));
        // The child follows the parent's world transform: rotated 45° about the upper bone's world origin.
        var lower = skeleton.FindBone("lower")!;
        // lower sits 10 units along upper, which is at (10, -5) and turned by 45 degrees, giving
        // about (17.07, 2.07).
        Assert.Equal(10f + 10f * MathF.Cos(MathF.PI / 4), lower.WorldX, 3);
        Assert.Equal(-5f + 10f * MathF.Sin(MathF.PI / 4), lower.WorldY, 3);

        state.SetAnimation(0, "swing", false);
        Step(state, skeleton, 0.5f);
        // The curve eases in: well below the linear midpoint of 2.
        Assert.InRange(upper.ScaleX, 1.05f, 1.6f);

        state.SetAnimation(0, "wave", false);
        Step(state, skeleton, 1.0f);
        var slot = skeleton.FindSlot("upper")!;
        Assert.Equal("alt", slot.AttachmentName);
        Assert.Equal(0.5f, slot.Color.R, 3);
    }

    [Fact]
    public void LoopingCompletesOncePerLoopAndFiresEventsOncePerPass()
    {
        var (skeleton, state, journal) = Rig();
        state.SetAnimation(0, "idle", true);
        // 156 steps of 1/60 s make 2.6 s of a one-second loop: ends are passed at 1 s and 2 s, and
        // the event is met at 0.5, 1.5 and 2.5 s. Small steps show that no event fires twice.
        Step(state, skeleton, 2.6f, 156);
        Assert.Equal(["start idle", "event tap=3@0.5", "complete idle", "event tap=3@0.5", "complete idle", "event tap=3@0.5"], journal);

        journal.Clear();
        state.SetAnimation(0, "idle", false);
        Step(state, skeleton, 3f, 30);
        // With no mix set, the old entry ends and is disposed at once, without an interrupt. The
        // new one does not loop, so 3 s bring just one event and one completion.
        Assert.Equal(["end idle", "dispose idle", "start idle", "event tap=3@0.5", "complete idle"], journal);
    }

    [Fact]
    public void ReplacingWithAMixInterruptsAndEndsWhenTheMixIsOver()
    {
        var (skeleton, state, journal) = Rig();
        state.SetAnimation(0, "idle", true);
        Step(state, skeleton, 0.25f);
        // Has to be set before the next SetAnimation for the new entry to pick it up.
        state.DefaultMix = 0.5f;
        var wave = state.SetAnimation(0, "wave", true);
        Step(state, skeleton, 0.25f);
        Assert.Same(state.GetCurrent(0)!.MixingFrom!.Animation, _data.FindAnimation("idle"));
        // 0.25 s into a 0.5 s mix gives an alpha of 0.5.
        Assert.Equal(0.5f, wave.MixAlpha, 3);
        // Brings the mix to 0.55 s, past its length, so idle is released.
        Step(state, skeleton, 0.3f);
        Assert.Null(wave.MixingFrom);
        Assert.Equal(["start idle", "interrupt idle", "start wave", "end idle", "dispose idle"], journal);
    }

    [Fact]
    public void EmptyAnimationFadesToTheSetupPoseAndClearsTheTrack()
    {
        var (skeleton, state, journal) = Rig();
        state.SetAnimation(0, "idle", false);
        Step(state, skeleton, 1f);
        state.SetEmptyAnimation(0, 1f);
        Step(state, skeleton, 0.5f);
        // Idle was left at 90 degrees, and half of the one-second fade leaves 45.
        Assert.Equal(45f, skeleton.FindBone("upper")!.Rotation, 3);
        Step(state, skeleton, 0.5f);
        Assert.Null(state.GetCurrent(0));
        // The track is already empty here; one more step shows that the bone rests in its setup
        // pose.
        Step(state, skeleton, 0.1f);
        Assert.Equal(0f, skeleton.FindBone("upper")!.Rotation, 3);
        Assert.Contains("end idle", journal);
        Assert.Equal("dispose <empty>", journal[^1]);
    }

    [Fact]
    public void TrimmedEntryLoopsBetweenItsStartAndEnd()
    {
        var (skeleton, state, journal) = Rig();
        var entry = state.SetAnimation(0, "long", false);
        // The trim and loop are set on the returned entry before its first step, so playback
        // begins at 1 s rather than 0.
        entry.AnimationStart = 1f;
        entry.AnimationEnd = 2f;
        entry.Loop = true;
        var seen = new List<float>();
        for (var i = 0; i < 52; i++)
        {
            Step(state, skeleton, 0.05f);
            seen.Add(entry.AnimationTime);
        }
        // 52 steps of 0.05 s make 2.6 s over a one-second window, so its end is passed twice and
        // the event inside it is met three times.
        Assert.All(seen, t => Assert.InRange(t, 1f, 2f));
        Assert.Equal(2, journal.Count(j => j == "complete long"));
        Assert.Equal(3, journal.Count(j => j.StartsWith("event tap", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("""{ "bones": [ { "name": "root" } ] }""", "no name")]
    [InlineData("""{ "name": "x", "bones": [ { "name": "a", "parent": "b" } ] }""", "parent 'b'")]
    [InlineData("""{ "name": "x", "bones": [ { "name": "a" } ], "animations": { "go": { "bones": { "zz": { "rotate": [ { "time": 0 } ] } } } } }""", "unknown bone 'zz'")]
    [InlineData("""{ "name": "x", "bones": [ { "name": "a" } ], "animations": { "go": { "events": [ { "time": 0, "name": "boom" } ] } } }""", "unknown event 'boom'")]
    [InlineData("""{ "name": "x", """, "not valid JSON")]
    public void BadFilesNameTheFileAndTheFault(string json, string expected)
    {
        // The second argument is only a label here: the JSON comes from the string, and the name
        // has to turn up in the message.
        var error = Assert.Throws<SkeletonFormatException>(() => SkeletonDataReader.Read(json, "bad.skeleton.json"));
        Assert.Contains("bad.skeleton.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void UnknownAnimationNameIsAnErrorNamingIt()
    {
        var (_, state, _) = Rig();
        // The unknown name fails in SetAnimation itself, not later during Update.
        var error = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "dance", true));
        Assert.Contains("'dance'", error.Message);
    }
}

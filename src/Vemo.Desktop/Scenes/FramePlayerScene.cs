/*
 * Builds a test screen whose sprite frames are computed in code rather than loaded. Build has
 * SpinnerFrames and CoinFrames draw eight sprites apiece, passes them to Player to get two
 * PlayFrame components, then wires the buttons, the coin click and the status line to those
 * components. After Build returns, the scene runs on the closures it left behind, which share the
 * two players and the flip counter.
 */
using System.Globalization;
using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp;

namespace Vemo.Desktop.Scenes;

/// <summary>
/// The developer scene <c>--scene frame-player</c>: a spinner of eight frames looping at 12 frames per second and a
/// coin that flips once when clicked, with buttons for play, pause, stop and replay and a line showing each player's
/// state and frame.
/// </summary>
public static class FramePlayerScene
{
    public const string Name = "frame-player";
    /// <summary>
    /// Sets both the number of sprites and the number of dots in the ring, so the bright dot goes
    /// round exactly once per loop.
    /// </summary>
    public const int FrameCount = 8;

    public static readonly Vector2 SpinnerPosition = new(-170f, 220f);
    public static readonly Vector2 CoinPosition = new(170f, 220f);
    public static readonly Color SpinnerColor = Color.FromBytes(0x4F, 0xC3, 0xF7);
    public static readonly Color CoinColor = Color.FromBytes(0xFF, 0xCA, 0x28);

    public static void Build(EngineLoop loop)
    {
        var root = ScenePanel.Canvas(loop, "Frame player", "The spinner loops; click the coin to flip it once.");
        var spinner = Player(root, "Spinner", SpinnerPosition, SpinnerFrames(), PlayFrameMode.loop, playAwake: true);
        var coin = Player(root, "Coin", CoinPosition, CoinFrames(), PlayFrameMode.once, playAwake: false);
        ScenePanel.Label(root, "SpinnerCaption", SpinnerPosition + new Vector2(0f, -170f), new Vector2(300f, 40f), "loop, 12 fps", 26, ScenePanel.Soft);
        ScenePanel.Label(root, "CoinCaption", CoinPosition + new Vector2(0f, -170f), new Vector2(300f, 40f), "once, 12 fps", 26, ScenePanel.Soft);

        var status = ScenePanel.Label(root, "Status", new Vector2(0f, -60f), new Vector2(680f, 90f), string.Empty, 26, Color.White);
        // Shared by the completion listener, which raises it, and the status text, which reads it.
        // It counts completion events, so a click by itself does not change it.
        var flips = 0;
        var coinEnd = new UiEvent();
        coinEnd.AddListener(() => flips++);
        coin.onCompleteEvent = coinEnd;
        UIHelper.BindClickEvent(coin.SceneObject, (_, _, _) => coin.Play());

        string[] captions = ["Play", "Pause", "Stop", "Replay"];
        // Paired with captions by index, so both arrays must keep the same order and length. The
        // delegates are bound to the spinner; the coin is not affected by these buttons.
        Action[] actions = [spinner.Play, spinner.Pause, spinner.Stop, spinner.Replay];
        for (var i = 0; i < captions.Length; i++)
        {
            // Centres fall at x = -255, -85, 85 and 255; with a width of 150 that leaves gaps of
            // 20.
            var button = ScenePanel.Button(root, captions[i], new Vector2(-255f + i * 170f, -250f), new Vector2(150f, 70f), captions[i]);
            // The loop variable is shared by all iterations and is 4 once the loop ends, so a
            // handler using actions[i] would index past the array. This local gives each handler
            // its own delegate.
            var action = actions[i];
            UIHelper.BindClickEvent(button, (_, _, _) => action());
        }
        status.SceneObject.AddComponent<PlayerStatus>().Show = () => string.Create(CultureInfo.InvariantCulture,
            $"spinner: {spinner.State}, frame {spinner.FrameIndex}\ncoin: {coin.State}, frame {coin.FrameIndex}, flips {flips}");
    }

    /// <summary>
    /// Configures a parentless template, then instantiates it below root. The settings must be in
    /// place before Instantiate, and callers must use the returned component, which belongs to the
    /// copy and not to the template.
    /// </summary>
    private static PlayFrame Player(SceneObject root, string name, Vector2 position, Sprite[] frames, PlayFrameMode mode, bool playAwake)
    {
        var template = ScenePanel.Panel(null, name, position, new Vector2(260f, 260f), Color.White).SceneObject;
        var settings = template.AddComponent<PlayFrame>();
        settings.sprit_arr = frames;
        // At 12 frames per second eight frames last about 0.67 s. The captions in Build spell out
        // the 12 and must be changed with it.
        settings.frame_number = 12f;
        settings.condition = mode;
        settings.Play_Awake = playAwake;
        return SceneObject.Instantiate(template, root).GetComponent<PlayFrame>()!;
    }

    /// <summary>A ring of eight dots, the bright one a step further round in each frame.</summary>
    private static Sprite[] SpinnerFrames()
    {
        var frames = new Sprite[FrameCount];
        for (var f = 0; f < FrameCount; f++)
        {
            // Copied because the pixel function captures it: f itself moves on, and a later call
            // would see the wrong frame.
            var frame = f;
            frames[f] = Sprite.FromTexture(ScenePanel.Drawn($"spinner{f}", 128, (x, y) =>
            {
                for (var d = 0; d < FrameCount; d++)
                {
                    var angle = d * MathF.Tau / FrameCount;
                    // Sine drives x and cosine y, so dot 0 lies at (0.5, 0.84) and dot 2 at (0.84,
                    // 0.5). Neighbouring centres are about 0.26 apart, more than two radii of 0.1,
                    // so a pixel belongs to one dot at most.
                    var centre = new Vector2(0.5f + 0.34f * MathF.Sin(angle), 0.5f + 0.34f * MathF.Cos(angle));
                    if (Vector2.Distance(new Vector2(x, y), centre) < 0.1f)
                        return d == frame ? (Color32)SpinnerColor : new Color32(0x45, 0x5A, 0x64, 255);
                }
                return new Color32(0, 0, 0, 0);
            }));
        }
        return frames;
    }

    /// <summary>A coin seen turning about its upright axis: an ellipse that narrows and widens again.</summary>
    private static Sprite[] CoinFrames()
    {
        var frames = new Sprite[FrameCount];
        for (var f = 0; f < FrameCount; f++)
        {
            // The cosine gives widths of 1, 0.92, 0.71 and 0.38 for frames 0 to 3, and about 0 for
            // frame 4. The floor of 0.08 keeps that edge-on frame visible and keeps the division
            // by width below from blowing up.
            var width = MathF.Max(0.08f, MathF.Abs(MathF.Cos(f * MathF.PI / FrameCount)));
            // The colour changes at frame 4, the thinnest one, where the swap of faces is least
            // noticeable.
            var face = f < FrameCount / 2 ? (Color32)CoinColor : new Color32(0xFF, 0x8F, 0x00, 255);
            frames[f] = Sprite.FromTexture(ScenePanel.Drawn($"coin{f}", 128, (x, y) =>
            {
                var dx = (x - 0.5f) / (0.45f * width);
                var dy = (y - 0.5f) / 0.45f;
                // Ellipse test with half-axes 0.45 * width and 0.45; pixels outside stay fully
                // transparent.
                return dx * dx + dy * dy <= 1f ? face : new Color32(0, 0, 0, 0);
            }));
        }
        return frames;
    }

    /// <summary>Shows a line of text made each frame.</summary>
    private sealed class PlayerStatus : Behaviour
    {
        /// <summary>
        /// Null between AddComponent and the assignment in Build, which is why OnUpdate checks it.
        /// </summary>
        public Func<string>? Show { get; set; }

        protected override void OnUpdate()
        {
            // The text is looked up on the component's own object, so this must be added to the
            // object that holds the label.
            if (Show is not null && SceneObject.GetComponent<Text>() is { } text)
                text.Value = Show();
        }
    }
}

/*
 * Exercises a text input field end to end in a headless scene, with no window. A shared setup
 * builds a field with a 12-character limit and an in-memory clipboard. The tests then queue
 * virtual pointer and keyboard input and step the frame loop, since the field reacts only when a
 * frame consumes that input. Results are read from the field's text, caret, selection, events and
 * clipboard.
 */
using System.Numerics;
using Vemo.Engine.Input;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

public class InputFieldTests
{
    private static (UiScene Scene, InputField Field, VirtualInput Input) Field()
    {
        var scene = new UiScene();
        var box = scene.Add<Image>(scene.Root, "field", Vector2.Zero, new Vector2(300f, 60f));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = scene.Add<Text>(box.SceneObject, "text", Vector2.Zero, new Vector2(280f, 50f));
        field.TextComponent.FontSize = 20;
        field.CharacterLimit = 12;
        scene.Driver.Loop.SetService<IClipboard>(new MemoryClipboard { Text = "pasted\nsecond line" });
        return (scene, field, (VirtualInput)scene.Driver.Backend.Input);
    }

    /// <summary>
    /// The frame between press and release lets the loop see the button down before it goes up;
    /// without it both changes would fall into one frame.
    /// </summary>
    private static void Click(UiScene scene, VirtualInput input, Vector2 canvasPoint)
    {
        input.PressPointer(canvasPoint);
        scene.Driver.Frame();
        input.ReleasePointer();
        scene.Driver.Frame();
    }

    [Fact]
    public void TypingEditingPasteAndSubmitThroughTheFrameLoop()
    {
        var (scene, field, input) = Field();
        using var _ = scene;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);

        // Canvas units from the top-left: the field sits at the centre (360, 640).
        Click(scene, input, new Vector2(360f, 640f));
        Assert.True(field.IsFocused);
        Assert.Same(field.SceneObject, scene.Events.SelectedObject);

        // Typing leaves the caret at 4 and Left moves it to 3, so the second "l" lands before the
        // "o": "hel|o" becomes "hell|o" with the caret at 4.
        input.Type("helo");
        scene.Driver.Frame();
        input.PressKey(InputKey.Left);
        scene.Driver.Frame();
        input.Type("l");
        scene.Driver.Frame();
        Assert.Equal("hello", field.Text);
        Assert.Equal(4, field.CaretPosition);

        input.PressKey(InputKey.End);
        scene.Driver.Frame();
        // Shift stays held over two frames so that each Left extends the same selection, from the
        // end at 5 down to 3, which covers "lo".
        input.HoldKey(InputKey.Shift);
        input.PressKey(InputKey.Left);
        scene.Driver.Frame();
        input.PressKey(InputKey.Left);
        scene.Driver.Frame();
        input.ReleaseKey(InputKey.Shift);
        Assert.Equal("lo", field.SelectedText);
        // The clipboard holds two lines. "hel" plus "pasted" makes 9 characters, so here the line
        // break ends the paste before the limit is reached.
        input.HoldKey(InputKey.Control);
        input.PressKey(InputKey.V);
        scene.Driver.Frame();
        input.ReleaseKey(InputKey.Control);
        // The paste replaces the selection, keeps one line and stops at the character limit of 12.
        Assert.Equal("helpasted", field.Text);
        input.PressKey(InputKey.Backspace);
        scene.Driver.Frame();
        Assert.Equal("helpaste", field.Text);
        Assert.Equal("helpaste", field.TextComponent!.Value);

        input.PressKey(InputKey.Enter);
        scene.Driver.Frame();
        Assert.Equal(["helpaste"], submitted);
        Assert.False(field.IsFocused);
        // One entry per edit: caret moves, selection and submitting add none.
        Assert.Equal(["helo", "hello", "helpasted", "helpaste"], changes);
    }

    [Fact]
    public void CharacterLimitAndCopyCut()
    {
        var (scene, field, input) = Field();
        using var _ = scene;
        Click(scene, input, new Vector2(360f, 640f));
        // Sixteen characters arrive in one frame; the first 12 are kept and "m" to "p" are
        // dropped.
        input.Type("abcdefghijklmnop");
        scene.Driver.Frame();
        Assert.Equal("abcdefghijkl", field.Text);

        input.HoldKey(InputKey.Control);
        input.PressKey(InputKey.A);
        scene.Driver.Frame();
        input.PressKey(InputKey.X);
        scene.Driver.Frame();
        Assert.Equal(string.Empty, field.Text);
        // The cut text replaces what the setup had put on the clipboard.
        Assert.Equal("abcdefghijkl", scene.Driver.Loop.GetService<IClipboard>()!.Text);
        Assert.NotNull(field.SceneObject.FindChild("Caret"));
    }
}

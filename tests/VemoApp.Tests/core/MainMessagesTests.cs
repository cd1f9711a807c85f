/*
 * Checks which platform messages and pause events Main passes on to the handlers set by scripts.
 * Messages go through ReceiveMsg to a handler that simply collects them, so the list shows exactly
 * what was let through. Pause events come from the engine loop and go to a static callback.
 */
namespace VemoApp.Tests.Core;

public class MainMessagesTests : MainRig
{
    /// <summary>
    /// The {file} mark is filled in by the test, as the temporary path is not known when the rows
    /// are made. "{file} Permission" names no file and passes on its wording alone, while
    /// lower-case "permission" does not.
    /// </summary>
    public static TheoryData<string, bool> Messages => new()
    {
        { "{file}", true },
        { "/no/such/photo.jpg", false },
        { "Permission granted: camera", true },
        { "{file} Permission", true },
        { "permission granted", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void OnlyExistingFilesAndPermissionResultsReachTheScripts(string message, bool delivered)
    {
        var file = Path.Combine(TempPath, "photo.jpg");
        File.WriteAllBytes(file, [1, 2, 3]);
        message = message.Replace("{file}", file);
        var main = BuildScene();
        var received = new List<string>();
        main.onSetReceiveMsgCall(received.Add);

        main.ReceiveMsg(message);

        Assert.Equal(delivered ? [message] : [], received);
    }

    [Fact]
    public void ClearedHandlerDropsEveryMessage()
    {
        var main = BuildScene();
        var received = new List<string>();
        main.onSetReceiveMsgCall(received.Add);
        main.onSetReceiveMsgCallNull();

        main.ReceiveMsg("Permission granted");

        Assert.Empty(received);
    }

    [Fact]
    public void PauseAndResumeReachTheHandlerOnlyWhileItIsSet()
    {
        BuildScene();
        Driver.Frame();
        // With no handler set, this pause must neither throw nor be replayed to the handler set
        // below.
        Driver.Loop.SetApplicationPaused(true);

        var seen = new List<bool>();
        Main.SetApplicationPauseCall = seen.Add;
        Driver.Loop.SetApplicationPaused(true);
        Driver.Loop.SetApplicationPaused(false);

        Assert.Equal([true, false], seen);
    }
}

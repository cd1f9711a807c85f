/*
 * Checks how LoadingView moves its bar towards a target, picks its speed, and shows or hides
 * itself after a delay. The constructor builds the UICanvas/Top parents, and Start adds the
 * standard layout and runs one frame before a test touches the view. Tests then set a target and
 * advance the headless driver by fixed frame lengths, which makes the progress after any number of
 * frames predictable.
 */
using Vemo.Engine;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Ui;

public class LoadingViewTests : HostStaticsTest
{
    /// <summary>
    /// Field initializers run before the constructor body, so the driver's loop exists when the
    /// scene objects are created and can find them by path.
    /// </summary>
    private readonly HeadlessDriver _driver = new();
    private readonly SceneObject _top;

    public LoadingViewTests()
    {
        var canvas = new SceneObject("UICanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _top = SceneObject.Create("Top", canvas);
        _top.AddComponent<RectTransform>().Stretch();
    }

    public override void Dispose()
    {
        _driver.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheBarGrowsTowardsItsTargetWithTheMarkerOnItsFrontAndThePercentage()
    {
        var view = Start();
        Assert.Same(view, LoadingView.Instance);
        Assert.Same(view, Util.Get<LoadingView>(_driver.Loop.Find("UICanvas"), "Top/LoadingView"));

        view.SetData(0.5f, "Decompression in progress...");
        Assert.Equal(0.5f, view.playSpeed);
        Assert.False(Part("Image2").ActiveSelf);
        Assert.Equal("Decompression in progress...", Text("tip"));

        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // At speed 0.5 a frame of 0.25 seconds adds 12.5%, so the fourth frame reaches 50% and
            // the fifth must not go past it.
            _driver.Frame(0.25);
            shown.Add(Text("textper"));
        }

        Assert.Equal(["12.5%", "25%", "37.5%", "50%", "50%"], shown);
        // The full bar is 720 wide, so half of it is 360, and the marker at its front sits at X 0,
        // the middle.
        Assert.Equal(360f, Bar.Rect.Width, 0.001f);
        Assert.Equal(0f, Part("butterfly").Transform.LocalPosition.X, 0.001f);
        Assert.True(Part("Image2").ActiveSelf);
    }

    /// <summary>
    /// The bar starts at 0, so the step equals the clamped target: 1.5 becomes 1 and gives speed 1,
    /// while steps of 0 and 0.1 get the minimum speed of 0.3.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 1f)]
    [InlineData(-1f, 0f, 0.3f)]
    [InlineData(0.1f, 0.1f, 0.3f)]
    public void TargetsAreClampedAndTheSpeedFollowsTheStep(float percent, float target, float speed)
    {
        var view = Start();
        view.SetTexttips(percent, "2.5 MB / 10 MB");
        Assert.Equal((target, speed), (view.nextPercent, view.playSpeed));
        Assert.Equal("2.5 MB / 10 MB", Text("texttips"));
        Assert.Equal(string.Empty, Text("tip"));
    }

    [Fact]
    public void SetData2RestartsAFullBarFromItsStartAtATenthPerSecond()
    {
        var view = Start();
        view.SetData(1f, "Initialize game resources...");
        // At speed 1 the bar is full after ten frames; the two extra ones absorb rounding.
        _driver.Advance(1.2, 0.1);
        Assert.Equal(1f, view.curPercent);

        view.SetData2(0f, 1f, "Preload resources in progress...");
        _driver.Frame(0.1);
        _driver.Frame(0.1);

        // Two frames of 0.1 seconds at 0.1 per second give 0.02, a width of 14.4.
        Assert.Equal(0.02f, view.curPercent, 0.0001f);
        Assert.Equal(0.02f * 720f, Bar.Rect.Width, 0.01f);
        Assert.Equal("Preload resources in progress...", Text("tip"));
    }

    [Fact]
    public void ATargetBelowTheBarIsReachedInOneFrame()
    {
        var view = Start();
        view.SetData(1f, "up");
        _driver.Advance(1.2, 0.1);
        view.SetData(0.25f, "down");
        // Downward there is no gradual movement: a single frame takes the bar from 100% to 25%.
        _driver.Frame(0.1);
        Assert.Equal(0.25f, view.curPercent);
        Assert.Equal("25%", Text("textper"));
    }

    [Fact]
    public void EveryVisibilityRequestCancelsThePendingOne()
    {
        var view = Start();
        view.SetActive(false, 2f);
        _driver.Advance(1, 0.1);
        view.SetActive(true, 0f);
        // Runs well past the moment the first request would have hidden the view, which proves
        // that the later request cancelled it.
        _driver.Advance(3, 0.1);
        Assert.True(view.SceneObject.ActiveSelf);

        view.SetActive(false, 2f);
        _driver.Advance(2.1, 0.1);
        Assert.False(view.SceneObject.ActiveSelf);

        // The dialog is added after the view and so becomes the last child of Top; showing the
        // view has to bring it back to the end.
        SceneObject.Create("Dialog", _top);
        view.SetActive(true, 0.5f);
        _driver.Advance(0.6, 0.1);
        Assert.True(view.SceneObject.ActiveSelf);
        view.SetActive(true, 0f);
        Assert.Same(view.SceneObject, _top.Children[^1]);
    }

    [Fact]
    public void AViewWithoutItsPartsSaysWhichAreMissingAndKeepsWorking()
    {
        var bare = SceneObject.Create("LoadingView", _top);
        bare.AddComponent<RectTransform>();
        var view = bare.AddComponent<LoadingView>();
        // The capture begins before the first frame, so it catches the single error that names all
        // six missing parts.
        using var log = new LogCapture();

        _driver.Frame();
        view.SetData(1f, "still going");
        _driver.Advance(1.5, 0.1);

        var error = Assert.Single(log.Texts(LogType.Error));
        Assert.Contains("pro_bar, butterfly, Image2, tip, textper, texttips", error);
        Assert.Equal(1f, view.curPercent);
    }

    private RectTransform Bar => (RectTransform)Part("pro_bar").Transform;

    private LoadingView Start()
    {
        var view = LoadingViewLayout.Build(_top);
        _driver.Frame();
        return view;
    }

    /// <summary>
    /// A wrong name makes Find return null, and the caller then fails with a null reference.
    /// </summary>
    private SceneObject Part(string name) => _driver.Loop.Find("UICanvas/Top/LoadingView/" + name)!;

    private string Text(string name) => Part(name).GetComponent<Text>()!.Value;
}

using System.Globalization;
using System.Numerics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Tasks;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The loading screen: a bar that grows smoothly towards a target ratio with a marker on its front edge, the
/// percentage, a main tip line and a second tips line. Needs the children "pro_bar", "butterfly", "Image2", "tip",
/// "textper" and "texttips"; a missing one is reported once and its part of the view stays blank. Main thread only.
/// </summary>
public sealed class LoadingView : Behaviour
{
    /// <summary>The bar's full width in layout units; its left end is at minus half of it.</summary>
    public const float maxProWidth = 720f;

    private const float LeftEnd = -maxProWidth / 2f;

    private static readonly string[] ChildNames = ["pro_bar", "butterfly", "Image2", "tip", "textper", "texttips"];

    private RectTransform? proBar;
    private RectTransform? butterfly;
    private Image? Image2;
    private Text? tip;
    private Text? textper;
    private Text? texttips;

    // The pending delayed show or hide, cancelled by every SetActive. Ownerless, so it also runs while the view is hidden.
    private StepTask? _pendingVisibility;

    /// <summary>The one view, set before its first frame.</summary>
    [LuaExposed]
    public static LoadingView? Instance { get; set; }

    /// <summary>The ratio the bar shows now.</summary>
    public float curPercent { get; private set; }

    /// <summary>The ratio the bar moves towards.</summary>
    public float nextPercent { get; private set; }

    /// <summary>Bar speed in ratio per second.</summary>
    public float playSpeed { get; private set; } = 0.4f;

    /// <summary>Runs on the main thread before the first frame: becomes the instance, finds its parts, resets the bar.</summary>
    protected override void OnStart()
    {
        Instance = this;
        proBar = SceneObject.FindChild("pro_bar")?.Transform as RectTransform;
        butterfly = SceneObject.FindChild("butterfly")?.Transform as RectTransform;
        Image2 = SceneObject.FindChild("Image2")?.GetComponent<Image>();
        tip = SceneObject.FindChild("tip")?.GetComponent<Text>();
        textper = SceneObject.FindChild("textper")?.GetComponent<Text>();
        texttips = SceneObject.FindChild("texttips")?.GetComponent<Text>();
        object?[] parts = [proBar, butterfly, Image2, tip, textper, texttips];
        var missing = ChildNames.Where((_, i) => parts[i] is null).ToArray();
        if (missing.Length > 0)
            Log.Error($"loading view '{SceneObject.Name}' lacks {string.Join(", ", missing)}; those parts stay blank");
        ResetData();
    }

    /// <summary>Runs on the main thread once per frame: moves the bar towards its target.</summary>
    protected override void OnUpdate()
    {
        if (curPercent == nextPercent)
            return;
        var p = curPercent + playSpeed * Loop!.Time.DeltaTime;
        if (p < 0f)
            p = 0f;
        else if (p > nextPercent)
            p = nextPercent;
        ShowBar(p);
        curPercent = p;
        if (textper is not null)
            textper.Value = (p * 100f).ToString("0.##", CultureInfo.InvariantCulture) + "%";
        if (p > 0f)
            SetImage2Shown(true);
    }

    [LuaExposed]
    public void ResetData()
    {
        curPercent = 0f;
        nextPercent = 0f;
        playSpeed = 0f;
        ShowBar(0f);
        SetImage2Shown(true);
    }

    /// <summary>Aims the bar at <paramref name="percent"/> (clamped to 0…1) and shows the main tip.</summary>
    [LuaExposed]
    public void SetData(float percent, string tipStr)
    {
        Aim(percent);
        if (tip is not null)
            tip.Value = tipStr;
    }

    /// <summary>As <see cref="SetData"/>, but the text goes to the second tips line.</summary>
    [LuaExposed]
    public void SetTexttips(float percent, string tipStr)
    {
        Aim(percent);
        if (texttips is not null)
            texttips.Value = tipStr;
    }

    /// <summary>Restarts the bar from <paramref name="curPer"/> towards <paramref name="nextPer"/> at 0.1 per second, unclamped.</summary>
    [LuaExposed]
    public void SetData2(float curPer, float nextPer, string tipStr)
    {
        SetImage2Shown(false);
        curPercent = curPer;
        nextPercent = nextPer;
        playSpeed = 0.1f;
        if (tip is not null)
            tip.Value = tipStr;
    }

    [LuaExposed]
    public void SetPlaySpeed(float speed) => playSpeed = speed;

    /// <summary>Shows or hides the view now, or after <paramref name="delayTime"/> seconds; every call cancels a pending one.</summary>
    [LuaExposed]
    public void SetActive(bool isShow, float delayTime)
    {
        _pendingVisibility?.Stop();
        _pendingVisibility = null;
        if (delayTime > 0f)
        {
            _pendingVisibility = Loop!.StartTask(ShowLater(isShow, delayTime));
            return;
        }
        if (isShow)
        {
            Show();
            SceneObject.SetAsLastSibling();
        }
        else
        {
            Hide();
        }
    }

    [LuaExposed]
    public void Show() => SceneObject.SetActive(true);

    [LuaExposed]
    public void Hide() => SceneObject.SetActive(false);

    private System.Collections.IEnumerator ShowLater(bool isShow, float delayTime)
    {
        yield return new WaitSeconds(delayTime);
        _pendingVisibility = null;
        if (IsDestroyed)
            yield break;
        if (isShow)
            Show();
        else
            Hide();
    }

    private void Aim(float percent)
    {
        SetImage2Shown(false);
        nextPercent = Math.Clamp(percent, 0f, 1f);
        playSpeed = Math.Clamp(nextPercent - curPercent, 0.3f, 1f);
    }

    private void ShowBar(float ratio)
    {
        proBar?.SetSizeWithCurrentAnchors(0, ratio * maxProWidth);
        if (butterfly is not null)
        {
            var position = butterfly.LocalPosition;
            butterfly.LocalPosition = new Vector3(ratio * maxProWidth + LeftEnd, position.Y, position.Z);
        }
    }

    private void SetImage2Shown(bool shown) => Image2?.SceneObject.SetActive(shown);
}

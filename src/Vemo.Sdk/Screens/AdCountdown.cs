using System.Globalization;
using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Sdk.Screens;

/// <summary>Counts the rewarded video down on real (unscaled) time, since the game may be paused behind it. Main thread.</summary>
internal sealed class AdCountdown : Behaviour
{
    private float _left;
    private float _total;
    private Text? _text;
    private RectTransform? _bar;
    private Text? _earned;
    private string _reward = string.Empty;

    /// <summary>True once the video has played to its end.</summary>
    public bool Finished { get; private set; }

    public void Begin(int seconds, Text text, RectTransform bar, Text earned, string reward)
    {
        _total = Math.Max(1, seconds);
        _left = _total;
        _text = text;
        _bar = bar;
        _earned = earned;
        _reward = reward;
        Show();
    }

    /// <summary>Every frame on the main thread.</summary>
    protected override void OnUpdate()
    {
        if (Finished || Loop is null)
            return;
        _left -= Loop.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            Finished = true;
        }
        Show();
    }

    private void Show()
    {
        if (_text is null || _bar is null || _earned is null)
            return;
        var seconds = (int)MathF.Ceiling(_left);
        _text.Value = Finished ? "Reward earned" : string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds} s");
        _bar.SizeDelta = new Vector2(OverlayKit.CanvasWidth * (1f - _left / _total), _bar.SizeDelta.Y);
        _bar.AnchoredPosition = new Vector2(-OverlayKit.CanvasWidth / 2f + _bar.SizeDelta.X / 2f, 0f);
        _earned.Value = Finished ? "You earned " + _reward + "!" : string.Empty;
    }
}

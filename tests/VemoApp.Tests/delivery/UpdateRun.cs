namespace VemoApp.Tests.Delivery;

/// <summary>One remote update as start-up runs it, with everything it reported.</summary>
internal sealed class UpdateRun
{
    private readonly DeliveryHost _host;

    public UpdateRun(DeliveryHost host)
    {
        _host = host;
        host.HotFix.downloadTipsAction = (ratio, text) => Tips.Add((ratio, text));
    }

    public List<(float Ratio, string Text)> Updates { get; } = new();

    public List<(float Ratio, string Text)> Tips { get; } = new();

    /// <summary>The text <c>on_ok</c> received; null until it ran.</summary>
    public string? Result { get; private set; }

    /// <summary>Whether <c>on_ok</c> ran in the frame's update phase (not after waiting for a frame's end).</summary>
    public bool EndedInUpdatePhase { get; private set; }

    /// <summary>Local files that did not exist when downloads began.</summary>
    public Func<bool>? AtDownloadStart { get; init; }

    public bool? AtDownloadStartResult { get; private set; }

    public UpdateRun Run()
    {
        _host.HotFix.UpdateResource(
            (ratio, text) =>
            {
                Updates.Add((ratio, text));
                AtDownloadStartResult ??= AtDownloadStart?.Invoke();
            },
            text =>
            {
                Result = text;
                EndedInUpdatePhase = !_host.Driver.Loop.InEndOfFramePhase;
            });
        _host.RunUntil(() => Result is not null);
        return this;
    }
}

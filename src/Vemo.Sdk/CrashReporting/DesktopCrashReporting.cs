namespace Vemo.Sdk.CrashReporting;

/// <summary>
/// The desktop stand-in: the check completes on a thread-pool thread, as the real SDK completes off the main thread,
/// with the status the stand-in settings name.
/// </summary>
public sealed class DesktopCrashReporting(DependencyStatus status = DependencyStatus.Available) : ICrashReporting
{
    public DependencyStatus Status { get; } = status;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => Status);
}

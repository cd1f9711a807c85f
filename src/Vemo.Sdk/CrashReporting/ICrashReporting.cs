namespace Vemo.Sdk.CrashReporting;

/// <summary>The crash-reporting SDK, reduced to what start-up uses.</summary>
public interface ICrashReporting
{
    /// <summary>
    /// Checks the services the SDK depends on and repairs what it can. The task completes on a thread of the SDK's
    /// choosing, not necessarily the main thread.
    /// </summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

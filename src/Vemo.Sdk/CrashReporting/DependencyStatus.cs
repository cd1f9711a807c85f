namespace Vemo.Sdk.CrashReporting;

/// <summary>The outcome of the crash-reporting SDK's dependency check.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the SDK needs is present and usable.</summary>
    Available = 0,

    /// <summary>A required service is not installed on the device.</summary>
    Missing = 1,

    /// <summary>A required service is installed but too old and could not be updated.</summary>
    Outdated = 2,

    /// <summary>A required service is switched off by the user or the device.</summary>
    Disabled = 3,

    /// <summary>The check itself failed.</summary>
    Failed = 4,
}

namespace Vemo.Sdk;

/// <summary>How a stand-in sign-in ends.</summary>
public enum SignInOutcome
{
    /// <summary>The player agrees (or, headless, is taken to agree) and is signed in.</summary>
    SignedIn = 0,

    /// <summary>The player closes the consent sheet.</summary>
    Cancelled = 1,

    /// <summary>The service fails (no network, server error) before the sheet is shown.</summary>
    Error = 2,
}

namespace Vemo.Sdk.Apple;

/// <summary>The platform's authorization error codes; anything else counts as <see cref="Unknown"/>.</summary>
public enum AuthorizationErrorCode
{
    Unknown = 1000,
    Canceled = 1001,
    InvalidResponse = 1002,
    NotHandled = 1003,
    Failed = 1004,
}

namespace Vemo.Sdk.Apple;

/// <summary>What a sign-in asks for besides the user id.</summary>
[Flags]
public enum LoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}

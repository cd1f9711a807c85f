namespace VemoApp;

/// <summary>Names of the cookie files and of the scripts' global table they rebuild.</summary>
public static class DefineConstantsCookieHandler
{
    public const string COMMON_COOKIE_FILE = "common.cfg";
    public const string COOKIE_FILE_PATH = "cookies/";
    public const string COOKIE_VAR = "Cookies";
    public const string COOKIE_COMMON = "common";
}

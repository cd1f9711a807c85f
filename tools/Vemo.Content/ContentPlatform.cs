namespace Vemo.Content;

/// <summary>The platforms packaged content is built for.</summary>
public enum ContentPlatform
{
    Android = 0,
    Windows = 1,
    Ios = 2,
}

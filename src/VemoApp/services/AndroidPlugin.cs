using Vemo.Sdk;
using Vemo.Sdk.Plugin;

namespace VemoApp;

/// <summary>The application's own Android plug-in class: a new object of it for every operation.</summary>
internal static class AndroidPlugin
{
    public const string ClassName = "com.trel.vemo.MyJavaClass";

    /// <summary>A new plug-in object; throws when this platform has no plug-in bridge or no such class.</summary>
    public static IPluginObject Create() =>
        (SdkServices.AndroidPlugin ?? throw new PluginException($"no Android plug-in bridge on this platform: cannot create {ClassName}")).Create(ClassName);
}

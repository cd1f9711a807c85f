namespace Vemo.Sdk.Plugin;

/// <summary>The bridge to the application's own Android plug-in classes, called by class and method name.</summary>
public interface IAndroidPlugin
{
    /// <summary>A new object of <paramref name="className"/>, made with no constructor arguments; throws <see cref="PluginException"/> when there is no such class.</summary>
    IPluginObject Create(string className);
}

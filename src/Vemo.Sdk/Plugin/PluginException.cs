namespace Vemo.Sdk.Plugin;

/// <summary>A plug-in call that could not be made: no such class or method, or arguments it does not take.</summary>
public sealed class PluginException(string message) : Exception(message);

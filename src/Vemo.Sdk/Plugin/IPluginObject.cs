namespace Vemo.Sdk.Plugin;

/// <summary>A plug-in object. Calls run on the calling (main) thread; an unknown method or a wrong argument list throws <see cref="PluginException"/>.</summary>
public interface IPluginObject
{
    void Call(string method, params object[] args);

    T Call<T>(string method, params object[] args);
}

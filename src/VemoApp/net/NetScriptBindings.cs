using Vemo.Scripting;

namespace VemoApp;

/// <summary>Puts the networking classes and the byte buffer in the scripts' <c>Host</c> table; the script host calls it once per environment.</summary>
public static class NetScriptBindings
{
    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.Expose(typeof(NetworkManager), nameof(NetworkManager));
        env.Expose(typeof(NetPackageType), nameof(NetPackageType));
        env.Expose(typeof(DisType), nameof(DisType));
        env.Expose(typeof(ByteBuffer), nameof(ByteBuffer));
    }
}

namespace Vemo.Scripting.Modules.Pb;

/// <summary>Registers the protobuf module "pb" as a built-in module of an environment.</summary>
public static class PbModule
{
    /// <summary>Registers "pb"; <paramref name="registry"/> may hold descriptor sets loaded beforehand (or be shared).</summary>
    public static void Register(LuaEnv env, PbRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        var runtime = new PbRuntime(env, registry ?? new PbRegistry());
        env.RegisterBuiltinModule("pb", runtime.Open);
    }
}

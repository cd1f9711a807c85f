namespace Vemo.Scripting.Modules.Pb;

/// <summary>Registers the protobuf module "pb" and its submodules pb.buffer, pb.slice, pb.conv and pb.io as built-in modules of an environment.</summary>
public static class PbModule
{
    /// <summary>Registers "pb"; <paramref name="registry"/> may hold descriptor sets loaded beforehand (or be shared).</summary>
    public static void Register(LuaEnv env, PbRegistry? registry = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        var runtime = new PbRuntime(env, registry ?? new PbRegistry());
        env.RegisterBuiltinModule("pb", runtime.Open);
        env.RegisterBuiltinModule("pb.buffer", runtime.OpenBuffer);
        env.RegisterBuiltinModule("pb.slice", runtime.OpenSlice);
        env.RegisterBuiltinModule("pb.conv", runtime.OpenConv);
        env.RegisterBuiltinModule("pb.io", runtime.OpenIo);
    }
}

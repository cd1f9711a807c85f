namespace Vemo.Scripting;

/// <summary>The global table an exposed type is placed in.</summary>
public enum LuaGlobalTable
{
    /// <summary>The system's own classes: <c>Host.NetworkManager</c>.</summary>
    Host = 0,

    /// <summary>Engine types: <c>Engine.SceneObject</c>.</summary>
    Engine = 1,
}

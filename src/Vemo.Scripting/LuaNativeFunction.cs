using KeraLua;

namespace Vemo.Scripting;

/// <summary>
/// A function implemented in C# on the raw Lua stack, registered through <see cref="LuaEnv.PushFunction"/>
/// or <see cref="LuaEnv.RegisterBuiltinModule"/>. It reads its arguments from <paramref name="lua"/>, pushes
/// its results and returns how many it pushed. It reports errors by throwing, never by <c>lua_error</c>.
/// </summary>
public delegate int LuaNativeFunction(Lua lua);

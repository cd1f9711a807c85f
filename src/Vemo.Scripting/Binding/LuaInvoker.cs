namespace Vemo.Scripting.Binding;

/// <summary>A compiled member call: reads its arguments from the stack of <c>L</c>, calls, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaEnv env, nint L);

using KeraLua;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>A hand-written addition to the transform type: "t:GetLocalPosXYZ()" returns the local position as three numbers.</summary>
public static class TransformWrap_Manual
{
    private const string FailurePrefix = "TransformWrap_Manual.GetLocalPosXYZ failed: ";

    /// <summary>Adds the method "GetLocalPosXYZ" to every transform in <paramref name="translator"/> and leaves the stack as it was.</summary>
    public static void __Register(Lua L, LuaEnv translator)
    {
        ArgumentNullException.ThrowIfNull(L);
        ArgumentNullException.ThrowIfNull(translator);
        var top = L.GetTop();
        ManualWrapUtil.BeginObjectRegister(typeof(Transform), L, translator, 0, 1, 0, 0);
        translator.SetFunction(L, -1, "GetLocalPosXYZ", lua => GetLocalPosXYZ(translator, lua));
        ManualWrapUtil.EndObjectRegister(typeof(Transform), L, translator, null, null, null, null, null);
        L.SetTop(top);
    }

    private static int GetLocalPosXYZ(LuaEnv translator, Lua lua)
    {
        try
        {
            if (translator.ToValue(lua, 1) is not Transform transform)
                throw new ArgumentException("argument #1 must be a transform");
            var position = transform.LocalPosition;
            lua.PushNumber(position.X);
            lua.PushNumber(position.Y);
            lua.PushNumber(position.Z);
            return 3;
        }
        catch (Exception e)
        {
            throw new LuaScriptError(FailurePrefix + e.Message);
        }
    }
}

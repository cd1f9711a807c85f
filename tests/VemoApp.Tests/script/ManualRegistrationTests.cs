/*
 * Checks the hand-written Lua wrapper that adds GetLocalPosXYZ to transforms: what it returns, how
 * it reports a bad argument, and that the host's own environment does not include it. The first
 * two tests use a bare LuaEnv, where registration is an explicit step; the last goes through the
 * host.
 */
using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

public class ManualRegistrationTests : ScriptHostTest
{
    [Fact]
    public void TheTransformAdditionIsAMethodOfEveryTransformAndReportsFailuresWithItsPrefix()
    {
        using var env = new LuaEnv();
        // Handed to Lua before registration, to show that the addition also reaches objects the
        // environment already knows.
        env.SetGlobal("early", new SceneObject("early").Transform);
        TransformWrap_Manual.__Register(env.State, env);
        Root.Transform.LocalPosition = new Vector3(1.5f, -2f, 3f);
        env.SetGlobal("t", Root.Transform);

        Assert.Equal<object?>([1.5, -2.0, 3.0], env.DoString("return t:GetLocalPosXYZ()"));
        // Calling with a dot instead of a colon passes nil as the transform.
        var failure = Assert.Throws<LuaException>(() => env.DoString("t.GetLocalPosXYZ(nil)"));
        Assert.Contains("TransformWrap_Manual.GetLocalPosXYZ failed: argument #1 must be a transform", failure.Message);
        // An empty stack shows that neither the registration nor the failed call left values
        // behind.
        Assert.Equal(0, env.State.GetTop());
        // The extra parentheses cut the three results down to the first, hence a single 0.
        Assert.Equal<object?>([0.0], env.DoString("return (early:GetLocalPosXYZ())"));
    }

    [Fact]
    public void BeginObjectRegisterNeedsATypeOrARegistryEntry()
    {
        using var env = new LuaEnv();
        var failure = Assert.Throws<InvalidOperationException>(() => ManualWrapUtil.BeginObjectRegister(null, env.State, env, 0, 0, 0, 0, -1));
        Assert.Equal("Fatal: must provide a type of type_id", failure.Message);
    }

    [Fact]
    public void TheHostsEnvironmentLeavesTheManualAdditionOut()
    {
        StandardScripts();
        Host.InitLuaEnv();
        // With Transform exposed, the failure can only come from the missing member; pcall turns
        // that into false.
        Host.GetLuaEnv()!.Expose(typeof(Transform), "Transform", LuaGlobalTable.Engine);
        Host.GetLuaEnv()!.SetGlobal("t", Root.Transform);
        Assert.Equal<object?>([false], Run("return (pcall(function() return t.GetLocalPosXYZ end))"));
    }
}

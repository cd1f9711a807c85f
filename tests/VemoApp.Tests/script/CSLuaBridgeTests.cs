/*
 * Checks the table of Lua callbacks that CSLuaBridge keeps by number, with one set for each of
 * four signatures. Scripts bind functions through the Set methods, and the matching Call methods
 * run them from Lua or C#. Binding a taken id raises an error in the calling script, whereas
 * calling an unbound id only logs one.
 */
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

public class CSLuaBridgeTests : ScriptHostTest
{
    [Theory]
    [InlineData("SetLuaFunc", "CallLuaFunc", "", "already bind func for funcID :7", "has no bind lua func : 7")]
    [InlineData("SetLuaFuncNum", "CallLuaFuncNum", ", 5", "already bind funcnum for funcID :7", "has no bind lua funcnum : 7")]
    [InlineData("SetLuaFunc2Num", "CallLuaFunc2Num", ", 5, 6", "already bind func2num for funcID :7", "has no bind lua func2num : 7")]
    [InlineData("SetLuaFuncStr", "CallLuaFuncStr", ", 'x'", "already bind funcStr for funcID :7", "has no bind lua funcStr : 7")]
    public void EachKindTakesAnIdOnceReportsMissingIdsAndForgetsEverythingOnClear(string set, string call, string args, string duplicate, string missing)
    {
        StandardScripts();
        Host.InitLuaEnv();
        // The braces are inserted as string constants because a bare brace would open an
        // interpolation. The callback joins its arguments, so a call with 5 and 6 stores
        // "first|5|6".
        Run($"""
            bridge = Host.CSLuaBridge.GetInstance()
            got = {"{}"}
            bridge:{set}(7, function(...) got[#got + 1] = table.concat({"{"}"first", ...{"}"}, "|") end)
            """);

        var failure = Assert.Throws<LuaException>(() => Run($"bridge:{set}(7, function() got[#got + 1] = 'second' end)"));
        Assert.EndsWith(duplicate, failure.Message);
        Run($"bridge:{call}(7{args})");
        Assert.Empty(Errors);

        // After clearing, the call finds nothing and logs the missing id, and binding 7 again
        // succeeds.
        Run($"bridge:ClearDelegate() bridge:{call}(7{args}) bridge:{set}(7, function() end)");
        var got = (LuaTable)Global("got")!;
        // One entry means that neither the refused second function nor the call after clearing
        // ran.
        Assert.Equal(1, got.Length);
        Assert.StartsWith("first", (string)got[1]!);
        Assert.Equal([missing], Errors);
    }

    [Fact]
    public void OneIdServesEachKindIndependently()
    {
        StandardScripts();
        Host.InitLuaEnv();
        Run("""
            local bridge = Host.CSLuaBridge.GetInstance()
            bridge:SetLuaFunc(7, function() plain = true end)
            bridge:SetLuaFuncNum(7, function(n) number = n end)
            bridge:SetLuaFunc2Num(7, function(a, b) sum = a + b end)
            bridge:SetLuaFuncStr(7, function(s) text = s end)
            """);
        var bridge = CSLuaBridge.GetInstance();
        bridge.CallLuaFunc(7);
        // 2^40 does not fit in 32 bits, so a narrowed parameter would change the number.
        bridge.CallLuaFuncNum(7, 1L << 40);
        bridge.CallLuaFunc2Num(7, 2, 3);
        bridge.CallLuaFuncStr(7, "é");
        bridge.CallLuaFuncStr(3, "none");

        Assert.Equal<object?>([true, 1L << 40, 5L, "é"], [Global("plain"), Global("number"), Global("sum"), Global("text")]);
        Assert.Equal(["has no bind lua funcStr : 3"], Errors);
    }
}

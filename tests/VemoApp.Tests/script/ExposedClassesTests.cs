using System.Reflection;
using System.Runtime.CompilerServices;
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

public class ExposedClassesTests : ScriptHostTest
{
    public static TheoryData<string> ClassNames => new(ExposedClasses.Classes.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(ClassNames))]
    public void EveryListedMemberIsReachableFromScripts(string name)
    {
        StandardScripts();
        Host.InitLuaEnv();
        var exposed = ExposedClasses.Classes.Single(c => c.Name == name);
        var table = exposed.Table == LuaGlobalTable.Host ? "Host" : "Engine";
        var instance = InstanceOf(exposed.Type);
        Host.GetLuaEnv()!.SetGlobal("instance", instance);

        var missing = new List<string>();
        foreach (var member in exposed.Members)
        {
            var candidates = exposed.Type.GetMember(member, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance);
            Assert.True(candidates.Length > 0, $"{name}.{member} does not exist");
            var isStatic = candidates.Any(IsStatic) || exposed.Type.IsEnum;
            if (!isStatic && instance is null)
            {
                Assert.DoesNotContain(candidates, c => c.IsDefined(typeof(LuaHiddenAttribute), true));
                continue;
            }

            var holder = isStatic ? $"{table}.{name}" : "instance";
            var reached = Run($"local ok, e = pcall(function() return {holder}['{member}'] end) return ok or not tostring(e):find('has no member', 1, true)");
            if (!Equals(reached[0], true))
                missing.Add(member);
        }

        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(HostClassNames))]
    public void HostClassesShowScriptsExactlyTheirList(string name)
    {
        StandardScripts();
        Host.InitLuaEnv();
        var exposed = ExposedClasses.Classes.Single(c => c.Name == name);
        Host.GetLuaEnv()!.SetGlobal("instance", InstanceOf(exposed.Type) ?? UninitializedInstanceOf(exposed.Type));

        // Every public name the class has, declared or inherited, probed on the class table and on an instance.
        var names = exposed.Type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy)
            .Where(m => m.MemberType is not (MemberTypes.Constructor or MemberTypes.NestedType))
            .Select(m => m.Name)
            .Distinct()
            .Order(StringComparer.Ordinal);
        var reached = (string)Run($$"""
            local reached = {}
            for _, holder in ipairs({ Host.{{name}}, instance }) do
                for _, name in ipairs({ {{string.Join(", ", names.Select(n => $"'{n}'"))}} }) do
                    local ok, e = pcall(function() return holder[name] end)
                    if ok or not tostring(e):find("has no member", 1, true) then reached[name] = true end
                end
            end
            local list = {}
            for name in pairs(reached) do list[#list + 1] = name end
            table.sort(list)
            return table.concat(list, ",")
            """)[0]!;

        var expected = exposed.Members.Union(exposed.Type.IsEnum ? Enum.GetNames(exposed.Type) : []).Order(StringComparer.Ordinal);
        Assert.Equal(string.Join(",", expected), reached);
    }

    public static TheoryData<string> HostClassNames => new(ExposedClasses.Classes.Where(c => c.Table == LuaGlobalTable.Host).Select(c => c.Name));

    [Fact]
    public void ClassesNotBuiltYetAreListedAndReallyMissing()
    {
        var hostTypes = typeof(LuaManager).Assembly.GetTypes().Select(t => t.FullName!.Replace('+', '.')).ToHashSet();
        Assert.All(ExposedClasses.NotYetBuilt, name => Assert.DoesNotContain("VemoApp." + name, hostTypes));
        Assert.All(ExposedClasses.NotYetBuiltMembers, name => Assert.Empty(typeof(Util).GetMember(name.Split('.')[1])));
        Assert.Empty(ExposedClasses.Classes.Select(c => c.Name).Intersect(ExposedClasses.NotYetBuilt));
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        MethodInfo m => m.IsStatic,
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    /// <summary>An instance to probe for a class the test cannot build: memory only, its constructor and finalizer never run.</summary>
    private static object? UninitializedInstanceOf(Type type)
    {
        if (type.IsAbstract || type.IsEnum)
            return null;
        var instance = RuntimeHelpers.GetUninitializedObject(type);
        GC.SuppressFinalize(instance);
        return instance;
    }

    private object? InstanceOf(Type type) => type.Name switch
    {
        nameof(LuaManager) => Host,
        nameof(CSLuaBridge) => CSLuaBridge.GetInstance(),
        nameof(CookiesManager) => CookiesManager.GetInstance(),
        nameof(NetworkManager) => Network,
        nameof(ConfigGame) => ConfigGame.GetInstance(),
        nameof(ConfigGameData) => new ConfigGameData(),
        nameof(ByteBuffer) => new ByteBuffer(),
        nameof(ScriptButton) => Root.AddComponent<ScriptButton>(),
        "SceneObject" => Root,
        _ => null,
    };
}

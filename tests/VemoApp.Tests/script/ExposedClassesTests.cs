using System.Reflection;
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

public class ExposedClassesTests : ScriptHostTest
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    // The script host's own classes show scripts exactly their listed members.
    private static readonly Type[] s_ownClasses = [typeof(LuaManager), typeof(CSLuaBridge), typeof(CookiesManager), typeof(ScriptButton), typeof(ScriptLaunch)];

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
    [MemberData(nameof(OwnClassNames))]
    public void TheHostsOwnClassesShowNothingBeyondTheirList(string name)
    {
        var exposed = ExposedClasses.Classes.Single(c => c.Name == name);
        var visible = exposed.Type.GetMembers(Declared)
            .Where(m => m is MethodInfo { IsSpecialName: false } or PropertyInfo or FieldInfo && !m.IsDefined(typeof(LuaHiddenAttribute), true))
            .Where(m => m is not MethodInfo method || method.GetBaseDefinition().DeclaringType == exposed.Type)
            .Select(m => m.Name)
            .ToHashSet();
        Assert.Equal(exposed.Members.Order(), visible.Order());
    }

    public static TheoryData<string> OwnClassNames => new(s_ownClasses.Select(t => ExposedClasses.Classes.Single(c => c.Type == t).Name));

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

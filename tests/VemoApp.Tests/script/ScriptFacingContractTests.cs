/*
 * Walks the exposed classes by reflection and uses each member from Lua, to prove that the binding
 * accepts it and returns a suitable Lua type. For one class, BoundMembers finds the members behind
 * a script name, Check prepares an instance, and CheckData or CheckCall builds a Lua snippet that
 * Outcome runs under pcall. Sample and InstanceOf supply arguments and receivers, calling each
 * other where a parameter is itself an engine object. The methods share the host's environment
 * through the globals self, a1, a2 and so on, which are overwritten from one member to the next.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vemo.Engine;
using Vemo.Engine.Assets;
using Vemo.Engine.Audio;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

/// <summary>
/// Every script-facing member of every exposed host class and engine type, called from Lua with real arguments
/// (fields and properties read and written back), its result checked as Lua sees it. A member that raises its own
/// error was reached; a binding failure (no member, a refused argument, no fitting overload) fails the contract.
/// </summary>
public class ScriptFacingContractTests : ScriptHostTest
{
    /// <summary>
    /// FlattenHierarchy adds the public static members inherited from base classes, which
    /// reflection otherwise leaves out.
    /// </summary>
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    // Arguments where the generic samples would reach outside the test (a name lookup, a real address).
    private static readonly Dictionary<string, object?[]> s_arguments = new()
    {
        ["NetworkManager.SendConnect"] = ["127.0.0.1", 1, NetPackageType.BaseHead],
        ["NetworkManager.Connect"] = ["127.0.0.1:1"],
        ["Util.Int"] = [2.5],
        ["Util.Long"] = [3.5],
        ["Util.Float"] = [0.125],
        ["Util.getBindFacebookError"] = ["""{ "error": "denied", "callback_id": 2 }"""],
    };

    /// <summary>
    /// Fragments of the binder's own messages. An error containing one of them means that the call
    /// never reached the member; any other error counts as the member's own.
    /// </summary>
    private static readonly string[] s_bindingFailures = ["has no member", "bad argument #", "bad self", "no overload takes", "is read-only"];

    private readonly string _probeFile;

    public ScriptFacingContractTests()
    {
        StandardScripts();
        Host.InitLuaEnv();
        // A real file, so that members taking a path have something to read when Sample passes it.
        _probeFile = Folder.Path + "/probe.txt";
        File.WriteAllText(_probeFile, "return 1");
        Root.AddComponent<ResourceManager>();
        Root.AddComponent<SkeletonAnimManager>();
        ResMgr.ResetInstance();
        ResMgr.GetInstance().Init();
        // These globals are what the LuaSample expressions refer to, so they must exist before any
        // member is called.
        Run("probeFunction = function() end probeTable = {}");
    }

    /// <summary>
    /// The rows carry a key such as Host.ResMgr rather than the class record. The test finds the
    /// record again by that key with Single, so two classes with the same key would make it throw.
    /// </summary>
    public static TheoryData<string> Classes => new(ExposedClasses.Classes.Concat(EngineTypes.Types).Select(Key));

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryScriptFacingMemberAnswersFromLua(string key)
    {
        var exposed = ExposedClasses.Classes.Concat(EngineTypes.Types).Single(c => Key(c) == key);
        var holder = $"{(exposed.Table == LuaGlobalTable.Host ? "Host" : "Engine")}.{exposed.Name}";
        var failures = new List<string>();
        var calls = 0;
        // Failures are collected instead of asserted one by one, so a single run lists everything
        // wrong with a class.
        foreach (var name in LuaEnv.ScriptFacingMembers(exposed.Type))
        {
            var members = BoundMembers(exposed.Type, name).ToList();
            if (members.Count == 0)
                failures.Add($"{name}: scripts see it but no public member carries that name");
            foreach (var member in members)
            {
                calls++;
                if (Check(exposed.Type, holder, name, member) is { } failure)
                    failures.Add($"{name} ({member}): {failure}");
            }
        }

        Assert.Empty(failures);
        // Guards against passing without having tested anything: unless the type is an enum or
        // shows nothing to scripts, at least one member must have been tried.
        Assert.True(exposed.Type.IsEnum || calls > 0 || LuaEnv.ScriptFacingMembers(exposed.Type).Count == 0);
    }

    private static string Key(ExposedClass c) => $"{c.Table}.{c.Name}";

    private string? Check(Type type, string holder, string name, MemberInfo member)
    {
        // A property counts as static by its getter, or by its setter when it has no getter.
        var isStatic = member switch
        {
            MethodInfo m => m.IsStatic,
            FieldInfo f => f.IsStatic,
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
            _ => true,
        };
        if (!isStatic)
        {
            // Asked for again for each instance member, so that where InstanceOf builds a new
            // object, a member that disposes or changes it does not spoil the next check. The
            // singletons it returns are shared.
            var instance = InstanceOf(type);
            if (instance is null)
                return "the test cannot make an instance";
            Host.GetLuaEnv()!.SetGlobal("self", instance);
        }

        // Static members are reached through the class table, such as Host.Util, and the others
        // through the global self.
        var target = isStatic ? holder : "self";
        return member switch
        {
            MethodInfo method => CheckCall(type, target, isStatic, name, method),
            PropertyInfo property => CheckData(target, name, property.PropertyType, property.GetMethod?.IsPublic == true, property.SetMethod?.IsPublic == true),
            FieldInfo field => CheckData(target, name, field.FieldType, true, !field.IsInitOnly && !field.IsLiteral),
            _ => null,
        };
    }

    /// <summary>
    /// A readable member is read first and, if writable, assigned its own value, so the value
    /// surely has a fitting type. A write-only one is assigned nil. The bracketed name also works
    /// where the member's name is a Lua keyword.
    /// </summary>
    private string? CheckData(string target, string name, Type valueType, bool canRead, bool canWrite)
    {
        if (canRead && Outcome($"return {target}['{name}']", valueType) is { } readFailure)
            return "read: " + readFailure;
        if (canRead && canWrite && Outcome($"{target}['{name}'] = {target}['{name}']", typeof(void)) is { } writeFailure)
            return "write: " + writeFailure;
        if (!canRead && canWrite && Outcome($"{target}['{name}'] = nil", typeof(void)) is { } setFailure)
            return "write: " + setFailure;
        return null;
    }

    private string? CheckCall(Type type, string target, bool isStatic, string name, MethodInfo method)
    {
        // Out parameters are not passed from Lua, so they are dropped here; ref parameters stay.
        var parameters = method.GetParameters().Where(p => !p.IsOut).ToArray();
        // The fixed arguments apply only when their number fits this overload; other overloads of
        // the same name use generic samples.
        var given = s_arguments.TryGetValue($"{type.Name}.{name}", out var chosen) && chosen.Length == parameters.Length
            ? chosen
            : parameters.Select(p => Sample(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, p.Name)).ToArray();
        var env = Host.GetLuaEnv()!;
        var arguments = new List<string>();
        for (var i = 0; i < given.Length; i++)
        {
            // A sample expression goes into the call text as it stands, while other values travel
            // through globals numbered by position. With a function in second place the call reads
            // self:Name(a1, probeFunction, a3).
            if (given[i] is LuaSample sample)
            {
                arguments.Add(sample.Expression);
                continue;
            }

            env.SetGlobal($"a{i + 1}", given[i]);
            arguments.Add($"a{i + 1}");
        }

        var byRef = method.GetParameters().FirstOrDefault(p => p.ParameterType.IsByRef);
        // When a method returns void, its first by-reference parameter is the first thing Lua
        // receives, so that parameter's type is the one expected.
        var result = method.ReturnType != typeof(void) ? method.ReturnType : byRef?.ParameterType.GetElementType() ?? typeof(void);
        var call = $"{target}{(isStatic ? "." : ":")}{name}({string.Join(", ", arguments)})";
        return Outcome($"return {call}", result);
    }

    /// <summary>Runs the code protected; null when it succeeded with a result Lua sees as <paramref name="expected"/> or raised the member's own error.</summary>
    private string? Outcome(string code, Type expected)
    {
        // pcall puts its success flag first, so r.n - 1 is the number of results, and r[2] is the
        // first result or the error. table.pack is used for its n, which also counts nil results:
        // a call returning nothing gives 0, one returning nil gives 1.
        var results = Run($$"""
            local r = table.pack(pcall(function() {{code}} end))
            return r[1], r.n - 1, type(r[2]), r[2]
            """);
        if (results[0] is not true)
        {
            var message = results[3] as string ?? "";
            // Results[3] holds the error here. An error raised by the member itself passes,
            // because it proves that the call arrived.
            return s_bindingFailures.Any(message.Contains) ? "binding failure: " + message : null;
        }

        var count = Convert.ToInt32(results[1], CultureInfo.InvariantCulture);
        // A void member must give no results at all, not even a nil.
        if (expected == typeof(void))
            return count == 0 ? null : $"gave {count} results for nothing";
        var seen = (string)results[2]!;
        var allowed = LuaTypesOf(expected);
        if (!allowed.Contains(seen))
            return $"gave a {seen} for {expected.Name} (expected {string.Join(" or ", allowed)})";
        // Lua calls any .NET object userdata, so the object's real type is compared as well.
        if (seen == "userdata" && results[3] is { } value && !IsOf(expected, value))
            return $"gave a {value.GetType().Name} for {expected.Name}";
        return null;
    }

    private static bool IsOf(Type expected, object value) =>
        (Nullable.GetUnderlyingType(expected) ?? expected).IsInstanceOfType(value);

    /// <summary>
    /// Reference types may also arrive as nil and plain value types may not; a nullable value type
    /// allows what its underlying type allows plus nil, so int? gives number or nil. Native
    /// integers are kept out of the numbers and end up as userdata.
    /// </summary>
    private static string[] LuaTypesOf(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return [.. LuaTypesOf(underlying), "nil"];
        if (type == typeof(object))
            return ["nil", "boolean", "number", "string", "table", "function", "userdata"];
        if (type == typeof(bool))
            return ["boolean"];
        if (type.IsEnum || type == typeof(decimal) || (type.IsPrimitive && type != typeof(nint) && type != typeof(nuint)))
            return ["number"];
        if (type == typeof(string) || type == typeof(byte[]))
            return ["string", "nil"];
        if (type == typeof(LuaTable) || type == typeof(Type))
            return ["table", "nil"];
        if (type == typeof(LuaFunction))
            return ["function", "nil"];
        return type.IsValueType ? ["userdata"] : ["userdata", "nil"];
    }

    /// <summary>The members a script name stands for, as the binder chooses them.</summary>
    private static IEnumerable<MemberInfo> BoundMembers(Type type, string name)
    {
        // If a type declares exposure, its members have to opt in with the attribute; otherwise
        // its public members count unless hidden.
        var declared = LuaEnv.DeclaresExposure(type);
        // A class that is both abstract and sealed is how .NET represents a static class.
        var hasInstances = !(type.IsAbstract && type.IsSealed);
        var seen = new HashSet<string>();
        // The most derived declarations come first, so when a base class has a member with the
        // same signature, the derived one is kept and the base one is skipped by the seen set.
        foreach (var member in type.GetMembers(hasInstances ? Public : Public & ~BindingFlags.Instance).OrderByDescending(m => Depth(m.DeclaringType)))
        {
            if (ScriptName(member) != name || member.IsDefined(typeof(LuaHiddenAttribute), true))
                continue;
            if (declared && !Attribute.IsDefined(member, typeof(LuaExposedAttribute), true))
                continue;
            // Methods are told apart by their parameter types, so each overload is yielded. Fields
            // and properties share the key "data", so one of them stands for the name. Null marks
            // members that cannot be bound, such as accessors, indexers and generic methods.
            var signature = member switch
            {
                MethodInfo { IsSpecialName: false, IsGenericMethodDefinition: false } m when Crosses(m.ReturnType) && m.GetParameters().All(p => Crosses(p.ParameterType)) =>
                    "m:" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)),
                PropertyInfo p when p.GetIndexParameters().Length == 0 && Crosses(p.PropertyType) => "data",
                FieldInfo f when Crosses(f.FieldType) => "data",
                _ => null,
            };
            if (signature is not null && seen.Add(signature))
                yield return member;
        }
    }

    private static bool Crosses(Type type)
    {
        // By-reference parameters are judged by the type they refer to. Pointers, span-like types
        // and open generics have no form that Lua could hold.
        if (type.IsByRef)
            type = type.GetElementType()!;
        return !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && !type.IsFunctionPointer;
    }

    /// <summary>
    /// The attribute may give a member another name for scripts; without one the member's own name
    /// counts.
    /// </summary>
    private static string ScriptName(MemberInfo member) =>
        Attribute.GetCustomAttribute(member, typeof(LuaExposedAttribute), true) is LuaExposedAttribute { Name: { } name } ? name : member.Name;

    private static int Depth(Type? type)
    {
        // Counts the type and its bases: object gives 1, a class directly below it 2, and null 0.
        var depth = 0;
        for (; type is not null; type = type.BaseType)
            depth++;
        return depth;
    }

    /// <summary>A Lua expression given as an argument as it is.</summary>
    private sealed record LuaSample(string Expression);

    /// <summary>
    /// Picks an argument by parameter type. The order matters, since special types must be caught
    /// before the general cases, and whatever is left goes to InstanceOf, which may return null.
    /// </summary>
    private object? Sample(Type type, string? name)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            type = underlying;
        // The parameter's name decides here: "idle" is the one animation in the probe skeleton,
        // and strings with no special name get the path of the probe file.
        if (type == typeof(string))
            return name switch
            {
                "host" => "127.0.0.1",
                "animName" or "animationName" => "idle",
                _ => _probeFile,
            };
        if (type == typeof(bool))
            return true;
        if (type.IsEnum)
            return Enum.GetValues(type).GetValue(0);
        // Integers get 1, floating-point and decimal types 0.5, and char the letter a, each
        // converted to the exact type. Bool is primitive too, but was answered above.
        if ((type.IsPrimitive && type != typeof(nint) && type != typeof(nuint)) || type == typeof(decimal))
            return Convert.ChangeType(type == typeof(char) ? 'a' : type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? 0.5 : 1, type, CultureInfo.InvariantCulture);
        if (type == typeof(byte[]))
            return new byte[] { 1, 2, 3 };
        if (type == typeof(object))
            return "probe";
        if (type == typeof(Type))
            return typeof(Image);
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type))
            return new LuaSample("probeFunction");
        // These types are given the empty Lua table, which the binder has to convert to the array,
        // list or dictionary asked for.
        if (type == typeof(LuaTable) || type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() is var d &&
            (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) || d == typeof(IEnumerable<>) ||
             d == typeof(ICollection<>) || d == typeof(IReadOnlyCollection<>) || d == typeof(Dictionary<,>) ||
             d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)))
            return new LuaSample("probeTable");
        if (type == typeof(IEnumerable) || type == typeof(ICollection) || type == typeof(IList))
            return new List<int> { 1 };
        if (type == typeof(IEnumerator))
            return new List<int> { 1 }.GetEnumerator();
        if (type == typeof(Exception))
            return new InvalidOperationException("probe");
        if (type == typeof(MemoryStream) || type == typeof(Stream))
            return new MemoryStream([1, 2]);
        if (type == typeof(EngineLoop))
            return Driver.Loop;
        return InstanceOf(type);
    }

    /// <summary>A fresh instance to call members on; components on their own object under the test's root.</summary>
    private object? InstanceOf(Type type)
    {
        // Specific types are handled before the general component branch below; reaching that
        // branch, a manager would be created anew instead of being the one the host already runs.
        if (type == typeof(LuaManager))
            return Host;
        if (type == typeof(NetworkManager))
            return Network;
        if (type == typeof(ResourceManager))
            return ResourceManager.GetInstance();
        if (type == typeof(SkeletonAnimManager))
            return SkeletonAnimManager.GetInstance();
        if (type == typeof(CSLuaBridge))
            return CSLuaBridge.GetInstance();
        if (type == typeof(CookiesManager))
            return CookiesManager.GetInstance();
        if (type == typeof(ConfigGame))
            return ConfigGame.GetInstance();
        if (type == typeof(ResMgr))
            return ResMgr.GetInstance();
        if (type == typeof(Timer))
            return Timer.Register(5, null);
        if (type == typeof(ByteBuffer))
            return new ByteBuffer(new byte[64]);
        if (type == typeof(UiSkeleton) || type == typeof(SceneSkeleton))
        {
            var holder = SceneObject.Create("probe", Root);
            // Added before the skeleton component, so that the UI variant finds a rectangle on its
            // object.
            holder.AddComponent<RectTransform>();
            var skeleton = (ISkeletonComponent)holder.AddComponent((Component)Activator.CreateInstance(type)!);
            skeleton.SkeletonData = (SkeletonData)InstanceOf(typeof(SkeletonData))!;
            return skeleton;
        }
        if (type == typeof(SceneObject))
            return SceneObject.Create("probe", Root);
        if (type == typeof(Transform))
            return SceneObject.Create("probe", Root).Transform;
        if (type == typeof(Texture2D))
            return Texture2D.Filled(2, 2, new Color32(1, 2, 3, 4), "probe");
        if (type == typeof(Sprite))
            return Sprite.FromTexture(Texture2D.Filled(2, 2, new Color32(1, 2, 3, 4), "probe"));
        if (type == typeof(Material))
            return new Material(Material.DefaultUi);
        if (type == typeof(Shader))
            return Material.DefaultUi.Shader;
        if (type == typeof(TextAsset))
            return new TextAsset("probe", "text"u8.ToArray());
        if (type == typeof(AudioClip))
            return AudioClip.FromWav(LuaSceneShelf.SilentWav(), "probe");
        // The smallest skeleton that serves: one bone and an empty animation called idle, the name
        // that Sample and the track entry case use.
        if (type == typeof(SkeletonData))
            return SkeletonDataReader.Read("""{ "name": "probe", "bones": [ { "name": "root" } ], "animations": { "idle": {} } }""", "probe.skeleton.json");
        if (type == typeof(EventSystem))
            return EventSystem.For(Driver.Loop);
        if (type == typeof(PointerEventData))
            return new PointerEventData(EventSystem.For(Driver.Loop));
        if (type == typeof(AnimationState) || type == typeof(TrackEntry))
        {
            var skeleton = SceneObject.Create("probe", Root).AddComponent<SceneSkeleton>();
            skeleton.SkeletonData = (SkeletonData)InstanceOf(typeof(SkeletonData))!;
            // The animation state is used right after this, so the skeleton has to be initialized
            // once its data is set.
            skeleton.Initialize(true);
            var entry = skeleton.AnimationState!.SetAnimation(0, "idle", true);
            return type == typeof(TrackEntry) ? entry : skeleton.AnimationState;
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            // An abstract component type cannot be created, so an Image stands in; the members
            // come from the abstract type, but the receiver is the Image.
            var concrete = type.IsAbstract ? typeof(Image) : type;
            // Components without a parameterless constructor, or whose start-up would run host
            // machinery, are never attached to the scene.
            if (concrete.GetConstructor(Type.EmptyTypes) is null || IsHeavyComponent(concrete))
                return Uninitialized(concrete);
            var holder = SceneObject.Create("probe", Root);
            if (typeof(Graphic).IsAssignableFrom(concrete) || concrete == typeof(ScrollView) || concrete == typeof(InputField) || concrete == typeof(Mask))
                holder.AddComponent<RectTransform>();
            // Takes a component the object already has before adding another, as with the
            // RectTransform an object may have received above.
            return holder.GetComponent(concrete) ?? holder.AddComponent((Component)Activator.CreateInstance(concrete)!);
        }

        if (type.IsValueType)
            return Activator.CreateInstance(type);
        // Null makes Check report that no instance can be made; as an argument it reaches Lua as
        // nil.
        if (type.IsAbstract || type.IsInterface)
            return null;
        return type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type) : Uninitialized(type);
    }

    // Components that start the host's machinery when added (start-up, extraction, downloads, the loading view).
    private static bool IsHeavyComponent(Type type) =>
        type == typeof(Main) || type == typeof(AssetsHotFixManager) || type == typeof(ThreadManager) || type == typeof(LoadingView) || type == typeof(LogHandler);

    /// <summary>Memory only, for a class the test cannot build: its constructor and finalizer never run.</summary>
    private static object Uninitialized(Type type)
    {
        var instance = RuntimeHelpers.GetUninitializedObject(type);
        // The runtime would otherwise finalize an object whose fields were never set up.
        GC.SuppressFinalize(instance);
        return instance;
    }
}

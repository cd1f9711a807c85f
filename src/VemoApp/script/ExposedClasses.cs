using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The host classes scripts see, registered into every new environment beside <see cref="EngineTypes"/>. A class in
/// <c>Host</c> shows scripts exactly the members it marks with <see cref="LuaExposedAttribute"/> (besides its
/// constructors, nested types and enum values).
/// </summary>
public static class ExposedClasses
{
    /// <summary>The script-facing host classes that exist.</summary>
    public static IReadOnlyList<ExposedClass> Classes { get; } =
    [
        new("LuaManager", typeof(LuaManager)),
        new("CSLuaBridge", typeof(CSLuaBridge)),
        new("AppConfig", typeof(AppConfig)),
        new("AssetBundleInfo", typeof(AssetBundleInfo)),
        new("Pathtool", typeof(Pathtool)),
        new("LogManager", typeof(LogManager)),
        new("LogHandler", typeof(LogHandler)),
        new("ConfigGame", typeof(ConfigGame)),
        new("ConfigGameData", typeof(ConfigGameData)),
        new("NetworkManager", typeof(NetworkManager)),
        new("NetPackageType", typeof(NetPackageType)),
        new("DisType", typeof(DisType)),
        new("CookiesManager", typeof(CookiesManager)),
        new("ResourceManager", typeof(ResourceManager)),
        new("ResMgr", typeof(ResMgr)),
        new("SkeletonAnimManager", typeof(SkeletonAnimManager)),
        new("Main", typeof(Main)),
        new("Main.State", typeof(Main.State)),
        new("Main.SubState", typeof(Main.SubState)),
        new("AssetsHotFixManager", typeof(AssetsHotFixManager)),
        new("ThreadManager", typeof(ThreadManager)),
        new("LoadingView", typeof(LoadingView)),
        new("TableView", typeof(TableView)),
        new("TableViewItem", typeof(TableViewItem)),
        new("Arrangement", typeof(Arrangement)),
        new("PageView", typeof(PageView)),
        new("NestedScrollRect", typeof(NestedScrollRect)),
        new("PlayFrame", typeof(PlayFrame)),
        new("PlayFrameState", typeof(PlayFrameState)),
        new("PlayFrameMode", typeof(PlayFrameMode)),
        new("UIGray", typeof(UIGray)),
        new("CircleRawImage", typeof(CircleRawImage)),
        new("Billboard", typeof(Billboard)),
        new("TextFixer", typeof(TextFixer)),
        new("ArabicText", typeof(ArabicText)),
        new("ArabicShaper", typeof(ArabicShaper)),
        new("BaseImage", typeof(BaseImage)),
        new("UIHelper", typeof(UIHelper)),
        new("UILayers", typeof(UILayers)),
        new("ClickTriggerListener", typeof(ClickTriggerListener)),
        new("DragTriggerListener", typeof(DragTriggerListener)),
        new("EventTriggerListener", typeof(EventTriggerListener)),
        new("Timer", typeof(Timer)),
        new("TimerExtensions", typeof(TimerExtensions)),
        new("TimeEx", typeof(TimeEx)),
        new("Util", typeof(Util)),
        new("ByteBuffer", typeof(ByteBuffer)),
        new("ScriptButton", typeof(ScriptButton)),
        new("ScriptLaunch", typeof(ScriptLaunch)),
        new("MyFB", typeof(MyFB)),
        new("BindFacebookError", typeof(BindFacebookError)),
        new("MyAppleLogin", typeof(MyAppleLogin)),
        new("GoogleAdMobController", typeof(GoogleAdMobController)),
        new("WhatsApp", typeof(WhatsApp)),
    ];

    /// <summary>
    /// Puts every class of <see cref="Classes"/> into <c>Host</c> of <paramref name="env"/>, each showing only the
    /// members it marks with <see cref="LuaExposedAttribute"/>, and every type of <see cref="EngineTypes"/> into <c>Engine</c>.
    /// </summary>
    /// <exception cref="InvalidOperationException">A <c>Host</c> class marks nothing, so it would show all it has.</exception>
    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);

        foreach (var exposed in Classes)
        {
            if (exposed.Table == LuaGlobalTable.Host && !LuaEnv.DeclaresExposure(exposed.Type))
                throw new InvalidOperationException($"Host.{exposed.Name}: {exposed.Type.FullName} marks no member [LuaExposed]; mark what scripts may use (or the class, for none)");
            env.Expose(exposed.Type, exposed.Name, exposed.Table);
        }

        foreach (var engine in EngineTypes.Types)
            env.Expose(engine.Type, engine.Name, engine.Table);
    }
}

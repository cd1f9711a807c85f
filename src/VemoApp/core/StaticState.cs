namespace VemoApp;

/// <summary>
/// Every owner of the host's static state (instances, switches, paths, callbacks, queues), and how a new process has
/// it. Tests start and end with <see cref="Reset"/>; the running host never calls it.
/// </summary>
internal static class StaticState
{
    private static readonly (Type Owner, Action Reset)[] Table =
    [
        (typeof(AppConfig), AppConfig.Reset),
        (typeof(ConfigGame), ConfigGame.Reset),
        (typeof(LogManager), LogManager.Reset),
        (typeof(LogHandler), LogHandler.Reset),
        (typeof(Main), Main.Reset),
        (typeof(ThreadManager), ThreadManager.Reset),
        (typeof(AssetsHotFixManager), () => AssetsHotFixManager.Instance = null),
        (typeof(ResourceManager), ResourceManager.Reset),
        (typeof(ResMgr), ResMgr.ResetInstance),
        (typeof(SkeletonAnimManager), SkeletonAnimManager.Reset),
        (typeof(NetworkManager), NetworkManager.Reset),
        (typeof(LuaManager), () => LuaManager.Instance = null),
        (typeof(CSLuaBridge), CSLuaBridge.Reset),
        (typeof(ScriptLaunch), ScriptLaunch.Reset),
        (typeof(Util), () => Util.ScriptCipherTable = null),
        (typeof(LuaUtility), () => LuaUtility.TabStr = "\t"),
        (typeof(CookiesManager), CookiesManager.Reset),
        (typeof(MyFB), () => MyFB.Instance = null),
        (typeof(WhatsApp), () => WhatsApp.Instance = null),
        (typeof(Vemo.Sdk.StandInTokens), () => Vemo.Sdk.StandInTokens.Issuer = null),
        (typeof(LoadingView), () => LoadingView.Instance = null),
        (typeof(TimeEx), () => TimeEx.ServerTimeMSOnStart = 0),
        (typeof(Timer), Timer.Reset),
    ];

    /// <summary>
    /// Statics that need no reset: a per-thread spare decoder that holds nothing between decodes, the holder whose one
    /// instance is made on first use and lives, by design, as long as the process, and caches that any run would fill
    /// the same way (item names by index, the layer table, the shared grey material).
    /// </summary>
    private static readonly Type[] Stateless =
        [typeof(SprotoTypeBase), typeof(Singleton<>), typeof(TableViewItemNames), typeof(UILayers), typeof(UIGray)];

    /// <summary>The types whose static fields are covered: returned to their start by <see cref="Reset"/>, or stateless.</summary>
    internal static IEnumerable<Type> Owners => Table.Select(t => t.Owner).Concat(Stateless);

    internal static void Reset()
    {
        foreach (var (_, reset) in Table)
            reset();
    }
}

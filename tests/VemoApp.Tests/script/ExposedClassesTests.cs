/*
 * Keeps the names Lua scripts use and the C# classes shown to them in step, in both directions. A
 * dictionary of expected names drives the checks. One theory goes from each listed name to the
 * running Lua environment and asks whether a script can read it; a second goes from reflection
 * back, probing the public names of a Host class and requiring the reached set to equal its list.
 * A fact then compares the dictionary's keys with the registered classes, so that a class cannot
 * drop out of the theories unnoticed. Both theories write the scripts, create the environment and
 * only then set the Lua global "instance", which lives in that environment.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Vemo.Scripting;

namespace VemoApp.Tests.Script;

/// <summary>
/// A class added to ExposedClasses.Classes needs an entry in the dictionary here, even an empty
/// one, or the key comparison in the last fact fails. An entry must not repeat a name, because that
/// fact compares the lists of Host classes without removing duplicates.
/// </summary>
public class ExposedClassesTests : ScriptHostTest
{
    /// <summary>
    /// The names scripts are written against, kept apart from the marks in the code: a member renamed or unmarked there
    /// fails here. For engine types, the members the bootstrap screens use.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_scriptNames = new()
    {
        ["LuaManager"] = ["CustomLoader", "InitLuaEnv", "StartLogin", "OnLoginOk", "GetLuaEnv", "SafeDoString", "LoadOutsideFile", "Instance"],
        ["CSLuaBridge"] = ["GetInstance", "SetLuaFunc", "CallLuaFunc", "SetLuaFunc2Num", "CallLuaFunc2Num", "SetLuaFuncNum", "CallLuaFuncNum", "SetLuaFuncStr", "CallLuaFuncStr", "ClearDelegate"],
        ["AppConfig"] = ["Init", "GetRelativePath", "GetStreamingAssetsTargetPathByPlatform", "DataPath", "LuaAssetsDir", "FrameworkRoot", "StreamingAssetsTargetPath", "WebUrl", "AppDataPath", "DebugMode", "UpdateMode", "LuaBundleMode", "SprotoBinMode", "curFileUnzipVersion", "curGameVersion"],
        ["AssetBundleInfo"] = ["m_AssetBundle", "m_ReferencedCount"],
        ["Pathtool"] = ["CombinePath", "CreatePath", "SaveDataToFile", "DeleteToFile", "GetDataToFile"],
        ["LogManager"] = ["RegisterLogCallback", "Log", "LogError", "LogWarning", "EnableLog"],
        ["LogHandler"] = ["AddMessage"],
        ["ConfigGame"] = ["GetInstance", "Load", "Save", "FilePath", "Data"],
        ["ConfigGameData"] = ["FileServerURL", "FileUnzipVersion"],
        ["NetworkManager"] = ["GetInstance", "SendBytes", "SendConnect", "Stop", "Connect", "PostStream", "Polling", "Name", "EmulateDelayMS", "OnReceiveMsgCallBack", "_name", "Address", "DebugMessage", "Valid"],
        ["NetPackageType"] = ["BaseLine", "BaseHead"],
        ["DisType"] = ["Exception", "Disconnect"],
        ["CookiesManager"] = ["GetInstance", "Dispose", "Init", "LoadCookie", "LoadFileToLua", "SetCookiePath", "GetCookiePath", "WriteCookieAll", "WriteCookie"],
        ["ResourceManager"] = ["GetInstance", "Initialize", "LoadSprite", "LoadAudioClip", "LoadSkeletonDataAsset", "LoadTexture2D", "LoadTexture", "LoadTemplate", "LoadMaterial", "LoadNavMesh", "LoadTemplateInstance", "LoadTemplateInstanceWithAction", "UnloadAssetBundle"],
        ["ResMgr"] = ["GetInstance", "Init", "StartPreLoadRes", "LoadMaterial", "LoadTemplate", "LoadPlayable", "GetTemplate", "GetPooledObject", "GetMeterial", "ClearObjectPool", "HasLoadedTemplate", "UnusePooledObject", "LoadSceneRes", "GetSceneRes", "UnuseSceneObject", "ResetInstance"],
        ["SkeletonAnimManager"] = ["GetInstance", "LoadSkeletonDataAssetFunc", "LoadSkeletonDataAsset", "LoadSkeletonAnimDataAsset", "PlayGraphic", "SetPlayGraphic", "StopGraphic", "PlayGraphicStart", "PlayGraphicInterrupt", "PlayGraphicEnd", "PlayGraphicComplete", "PlayGraphicDispose", "PlayAnim", "SetPlayAnim", "StopAnim", "PlayAnimStart", "PlayAnimInterrupt", "PlayAnimEnd", "PlayAnimComplete", "PlayAnimDispose"],
        ["Main"] = ["onSetReceiveMsgCall", "onSetReceiveMsgCallNull", "PlayBackgroundMusicFunc", "PlayBackgroundMusic", "StopBackgroundMusic", "PlayGameSoundFunc", "PlayGameSound", "ReceiveMsg", "LoadByIo", "IsNeedPrintConcole", "IsMusicLoop", "soundPos", "SetReceiveMsgCall", "SetApplicationPauseCall", "isNeedExtract"],
        ["Main.State"] = [],
        ["Main.SubState"] = [],
        ["AssetsHotFixManager"] = ["setDownloadTipsAction", "CheckExtractResource", "OnExtractResource", "UpdateResource", "Instance"],
        ["ThreadManager"] = ["AddEvent", "Instance"],
        ["LoadingView"] = ["ResetData", "SetPlaySpeed", "SetActive", "Show", "Hide", "SetData", "SetData2", "SetTexttips", "Instance"],
        ["TableView"] = ["arrangement", "SetItemCall", "maxPerLine", "cellWidthSpace", "cellHeightSpace", "viewCount", "scrollRect", "content", "itemTemplate", "cellWidth", "cellHeight", "dataCount", "curScrollPerLineIndex", "offy", "InitTableView", "onSetItemCall", "InitList", "ReLoad", "AddItem", "DelItem", "IndexOf", "SetDataCount", "SetUpdateContentSize", "GetCurScrollPerLineIndex", "SetUpdateRectItem", "GetLocalPositionByIndex", "CheckArgeIsNull"],
        ["TableViewItem"] = ["Index"],
        ["Arrangement"] = [],
        ["PageView"] = ["onSetPageChanged", "pageTo", "pageTo2", "SetPageIndex", "OnBeginDrag", "OnEndDrag", "smooting", "sensitivity", "CurrentPageIndex"],
        ["NestedScrollRect"] = ["anotherScrollRect", "thisIsUpAndDown", "autotherPageView", "OnBeginDrag", "OnDrag", "OnEndDrag"],
        ["PlayFrame"] = ["condition", "Play_Awake", "frame_number", "sprit_arr", "onCompleteEvent", "onSetCompleteAction", "onSetCondition", "onSetSpritArrNum", "Play", "Pause", "Stop", "Replay", "State", "FrameIndex"],
        ["PlayFrameState"] = [],
        ["PlayFrameMode"] = [],
        ["UIGray"] = ["isGray", "SetGray", "grayMaterial"],
        ["CircleRawImage"] = ["segments"],
        ["Billboard"] = [],
        ["TextFixer"] = ["SetEnterText", "JudgeIsHaveArabic", "reverseString"],
        ["ArabicText"] = ["Text", "RefrenceInput", "ShowTashkeel", "UseHinduNumbers"],
        ["ArabicShaper"] = ["Fix"],
        ["BaseImage"] = ["sprite", "overrideSprite", "mainTexture", "pixelsPerUnit", "minWidth", "minHeight", "preferredWidth", "preferredHeight", "flexibleWidth", "flexibleHeight", "layoutPriority"],
        ["UIHelper"] = ["SetPosition", "SetPositionX", "SetPositionY", "SetPositionZ", "GetPositionX", "GetPositionY", "GetPositionZ", "SetLocalPosition", "SetLocalPositionX", "SetLocalPositionY", "SetLocalPositionZ", "GetLocalPositionX", "GetLocalPositionY", "GetLocalPositionZ", "SetAnchoredPosition", "SetAnchoredPositionX", "SetAnchoredPositionY", "GetAnchoredPositionX", "GetAnchoredPositionY", "SetSizeDelta", "SetSizeDeltaX", "SetSizeDeltaY", "GetSizeDeltaX", "GetSizeDeltaY", "SetLocalScale", "SetLocalRotation", "SetRotate", "GetRenderBoundsSize", "SetParent", "SetLayer", "BindClickEvent", "BindDownEvent", "BindUpEvent", "BindDragEvent", "BindDragBeginEvent", "BindDragEndEvent", "FillUIResPath", "UIResRoot"],
        ["UILayers"] = ["NameToLayer"],
        ["ClickTriggerListener"] = ["Get", "OnPointerClick", "onClick"],
        ["DragTriggerListener"] = ["Get", "OnBeginDrag", "OnDrag", "OnEndDrag", "onDrag", "onDragBegin", "onDragEnd"],
        ["EventTriggerListener"] = ["Get", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnSelect", "OnUpdateSelected", "onClick", "onDown", "onEnter", "onExit", "onUp", "onSelect", "onUpdateSelect"],
        ["Timer"] = ["Register", "Cancel", "Pause", "Resume", "CancelAllRegisteredTimers", "PauseAllRegisteredTimers", "ResumeAllRegisteredTimers", "GetTimeElapsed", "GetTimeRemaining", "GetRatioComplete", "GetRatioRemaining", "duration", "isCompleted", "usesRealTime", "isPaused", "isCancelled", "isDone", "isLooped"],
        ["TimerExtensions"] = [],
        ["TimeEx"] = ["UpdateServerTime", "ServerTimeSec", "ServerTime"],
        ["Util"] = ["InstantiateObject", "Int", "Long", "Float", "Uid", "Random", "GetTime", "Child", "Peer", "ClearChild", "md5", "md5file", "GetFileText", "GetFileBytes", "GetLuaFileBytes", "getDecryptFileContent", "rc4Algorithm", "processGZipDecode", "MdBuffer", "SwapInt16", "SwapUInt16", "SwapInt32", "SwapUInt32", "SwapInt64", "SwapUInt64", "Log", "LogWarning", "LogError", "OnGetAppPlatform", "NetAvailable", "IsWifi", "getBindFacebookError", "FindMaterial", "GetFileNamesInFolder", "AppContentPath", "CheckEnvironment", "CheckRuntimeFile", "ThrowLuaException", "ShareAndroidText", "ShareAndroidImage", "GetPhoneAllPicture", "startPhoto", "startCamera", "OnSetApplicationPauseCall"],
        ["ByteBuffer"] = ["WriteByte", "WriteShort", "WriteUshort", "WriteInt", "WriteUint", "WriteLong", "WriteUlong", "WriteFloat", "WriteDouble", "WriteString", "WriteText", "WriteBytes", "ReadByte", "ReadShort", "ReadUshort", "ReadInt", "ReadUint", "ReadLong", "ReadUlong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ToBytes", "Flush", "Close"],
        ["ScriptButton"] = ["OnClick"],
        ["ScriptLaunch"] = ["GuestSignIn", "GameServerAddress", "AutoPlay", "PlatformProfile"],
        ["MyFB"] = ["GetInstance", "Init", "FBLoginAndCall", "DoLogin", "DoLogout", "DoShare", "DoFeedShare", "FBShareLink", "GetMyInfo", "GetFBFriendInGame", "GetFBFriendInvitable", "FBInvite", "FBGetAPPLinkUrl", "GoogleOrIosLoginAndCall", "Instance", "appLinkUrl"],
        ["BindFacebookError"] = ["error", "callback_id"],
        ["MyAppleLogin"] = ["LoginAndCall", "AttemptQuickLogin", "CheckCredentialStatusForUserId", "InitializeLoginMenu", "AppleUserIdKey"],
        ["GoogleAdMobController"] = ["FristRequestAndLoadRewardedAd", "RequestAndLoadRewardedAd", "ShowRewardedAd", "showRewardTips", "curShowRewardedAdIndex", "isFirstLoadRewardedAd"],
        ["WhatsApp"] = ["GetInstance", "SendToWhatsApp", "SavePngAndSendToWhatsApp", "CopyToClipboard", "SaveToFile", "ShareTextureFilePath", "Instance"],
        ["SceneObject"] = ["Create", "Name", "Loop", "Transform", "AddComponent", "SetActive", "Destroy"],
        ["EventSystem"] = ["For"],
        ["RectTransform"] = ["AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta", "Stretch"],
        ["Canvas"] = ["ReferenceResolution", "RectTransform"],
        ["Image"] = ["Color", "RaycastTarget", "RectTransform"],
        ["Text"] = ["Value", "FontSize", "Color", "Alignment", "RaycastTarget", "RectTransform"],
        ["TextAnchor"] = ["MiddleCenter", "UpperLeft"],
        ["ScrollView"] = ["Content", "Horizontal", "Vertical", "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition"],
        ["Mask"] = [],
        ["Color"] = ["R", "G", "B", "A", "WithAlpha"],
        ["Vector2"] = ["X", "Y"],
    };

    /// <summary>
    /// The filter silently skips a class or engine type that has no entry. For exposed classes the
    /// fact below turns such a gap into a failure; an engine type without an entry is simply not
    /// tested.
    /// </summary>
    private static IEnumerable<ExposedClass> Listed => ExposedClasses.Classes.Concat(EngineTypes.Types).Where(c => s_scriptNames.ContainsKey(c.Name));

    /// <summary>
    /// Each case carries only the name, and the test looks the class up again with Single, which
    /// throws if two listed classes share a name.
    /// </summary>
    public static TheoryData<string> ClassNames => new(Listed.Select(c => c.Name));

    /// <summary>
    /// Reflection first proves that a listed name exists as a public member, then a read from Lua
    /// proves that scripts can reach it. A name that does not exist stops the test at once, while
    /// unreachable names are gathered and reported together. A class with an empty list passes once
    /// its environment has started.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClassNames))]
    public void EveryListedMemberIsReachableFromScripts(string name)
    {
        StandardScripts();
        Host.InitLuaEnv();
        var exposed = Listed.Single(c => c.Name == name);
        // The global table that holds the class in Lua, so a Host class named Timer is read as
        // Host.Timer. Any value other than Host is taken as Engine.
        var table = exposed.Table == LuaGlobalTable.Host ? "Host" : "Engine";
        // Null when InstanceOf has no case for the type. The Lua global is then nil, and instance
        // members take the attribute check in the loop instead of a read.
        var instance = InstanceOf(exposed.Type);
        Host.GetLuaEnv()!.SetGlobal("instance", instance);

        var missing = new List<string>();
        foreach (var member in s_scriptNames[name])
        {
            // One name can give several candidates, as overloads share it. Inherited instance
            // members are found, but inherited static ones are not, because FlattenHierarchy is
            // not among the flags.
            var candidates = exposed.Type.GetMember(member, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance);
            Assert.True(candidates.Length > 0, $"{name}.{member} does not exist");
            // A single static overload is enough to probe the class table, since the Lua read goes
            // by name and does not pick an overload.
            var isStatic = candidates.Any(IsStatic) || exposed.Type.IsEnum;
            if (!isStatic && instance is null)
            {
                // With no object to read from, the test can only check that no candidate carries
                // the hiding attribute. This is weaker than the Lua read, so a case added to
                // InstanceOf strengthens the test for that class.
                Assert.DoesNotContain(candidates, c => c.IsDefined(typeof(LuaHiddenAttribute), true));
                continue;
            }

            var holder = isStatic ? $"{table}.{name}" : "instance";
            // Only the error text "has no member" counts as unreachable. A getter that throws for
            // another reason was still found, so it counts as reached. The last argument of find,
            // true, makes it search for plain text rather than a Lua pattern.
            var reached = Run($"local ok, e = pcall(function() return {holder}['{member}'] end) return ok or not tostring(e):find('has no member', 1, true)");
            // The Lua result arrives as a boxed object, so Equals compares the value where ==
            // would compare references.
            if (!Equals(reached[0], true))
                missing.Add(member);
        }

        Assert.Empty(missing);
    }

    /// <summary>
    /// The reverse of the theory above: a public member that scripts can reach but that is not
    /// listed fails here, so making a member public on a Host class means either hiding it from
    /// scripts or adding it to the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostClassNames))]
    public void HostClassesShowScriptsExactlyTheirList(string name)
    {
        StandardScripts();
        Host.InitLuaEnv();
        var exposed = ExposedClasses.Classes.Single(c => c.Name == name);
        // When neither method gives an object, as for an enum or a static class, the global is
        // nil. The ipairs call in the probe stops at the first nil, so only the class table is
        // read. On an object whose constructor never ran a getter may throw, which still counts as
        // reached.
        Host.GetLuaEnv()!.SetGlobal("instance", InstanceOf(exposed.Type) ?? UninitializedInstanceOf(exposed.Type));

        // Every public name the class has, declared or inherited, probed on the class table and on an instance.
        var names = exposed.Type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy)
            .Where(m => m.MemberType is not (MemberTypes.Constructor or MemberTypes.NestedType))
            .Select(m => m.Name)
            .Distinct()
            .Order(StringComparer.Ordinal);
        // With two dollar signs, single braces are Lua tables and double braces are C# values. The
        // probed names include property accessors in the get_ form and methods inherited from
        // object such as ToString, so those must answer "has no member" unless listed. Names are
        // collected as table keys, so one found on both the class and the instance appears once.
        // The sort must agree with the ordinal order used for the expected names, as the joined
        // strings are compared whole.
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

        // An enum's value names are added here, so its entry may stay empty; Union drops a name
        // given in both places.
        var expected = s_scriptNames[name].Union(exposed.Type.IsEnum ? Enum.GetNames(exposed.Type) : []).Order(StringComparer.Ordinal);
        Assert.Equal(string.Join(",", expected), reached);
    }

    /// <summary>
    /// Taken straight from the registered classes, not from Listed, so a Host class without an
    /// entry still gets a case and fails on the dictionary lookup.
    /// </summary>
    public static TheoryData<string> HostClassNames => new(ExposedClasses.Classes.Where(c => c.Table == LuaGlobalTable.Host).Select(c => c.Name));

    /// <summary>
    /// Guards the dictionary itself, without starting an environment. It catches a class with no
    /// entry, an entry with no class, and a list that differs from the members the class declares
    /// for scripts.
    /// </summary>
    [Fact]
    public void EveryClassHasItsScriptNamesAndEveryHostClassDeclaresThem()
    {
        // The keys are first cut down to those naming an exposed class, because engine types share
        // the dictionary. A class without an entry makes the left side longer, and so does a class
        // name registered twice.
        Assert.Equal(ExposedClasses.Classes.Select(c => c.Name).Order(), s_scriptNames.Keys.Where(k => ExposedClasses.Classes.Any(c => c.Name == k)).Order());
        // A misspelt key would otherwise be dropped by the filter in Listed and its names never
        // tested.
        Assert.All(s_scriptNames.Keys, k => Assert.Contains(ExposedClasses.Classes.Concat(EngineTypes.Types), c => c.Name == k));
        // ScriptFacingMembers has to return its names in ordinal order, as only the expected side
        // is sorted here. Enums are left out because their entries may omit the value names.
        Assert.All(ExposedClasses.Classes.Where(c => c.Table == LuaGlobalTable.Host && !c.Type.IsEnum),
            c => Assert.Equal(s_scriptNames[c.Name].Order(StringComparer.Ordinal), LuaEnv.ScriptFacingMembers(c.Type)));
    }

    /// <summary>
    /// Decides whether a member is read from the class table or from the instance. A property has
    /// at least one accessor, so the setter answers for a write-only one. Kinds not handled, such
    /// as events, count as instance members.
    /// </summary>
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
        // The runtime refuses to create an abstract type, and a static class is abstract too. An
        // enum is probed through its class table alone.
        if (type.IsAbstract || type.IsEnum)
            return null;
        var instance = RuntimeHelpers.GetUninitializedObject(type);
        // A finalizer would otherwise work on fields that no constructor had set.
        GC.SuppressFinalize(instance);
        return instance;
    }

    /// <summary>
    /// Matches on the simple type name, without its namespace. A type that falls through to null is
    /// treated differently by each theory: the first only checks its instance members for the
    /// hiding attribute, the second probes an object created without its constructor.
    /// </summary>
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

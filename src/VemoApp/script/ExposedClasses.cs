using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The classes scripts see, with the members they use, registered into every new environment. A class joins
/// <see cref="Classes"/> when it is built (and leaves <see cref="NotYetBuilt"/>). A class in <c>Host</c> shows scripts
/// exactly its list (besides its constructors, nested types and enum values); an engine type in <c>Engine</c> shows
/// its whole public surface, its list naming what the bootstrap screens rely on.
/// </summary>
public static class ExposedClasses
{
    /// <summary>The script-facing host classes that exist, then the engine types the bootstrap screens build with.</summary>
    public static IReadOnlyList<ExposedClass> Classes { get; } =
    [
        new("LuaManager", typeof(LuaManager), ["CustomLoader", "InitLuaEnv", "StartLogin", "OnLoginOk", "GetLuaEnv", "SafeDoString", "LoadOutsideFile", "Instance"]),
        new("CSLuaBridge", typeof(CSLuaBridge), ["GetInstance", "SetLuaFunc", "CallLuaFunc", "SetLuaFunc2Num", "CallLuaFunc2Num", "SetLuaFuncNum", "CallLuaFuncNum", "SetLuaFuncStr", "CallLuaFuncStr", "ClearDelegate"]),
        new("AppConfig", typeof(AppConfig),
        [
            "Init", "GetRelativePath", "GetStreamingAssetsTargetPathByPlatform", "DataPath", "LuaAssetsDir", "FrameworkRoot",
            "StreamingAssetsTargetPath", "WebUrl", "AppDataPath", "DebugMode", "UpdateMode", "LuaBundleMode", "SprotoBinMode",
            "curFileUnzipVersion", "curGameVersion",
        ]),
        new("AssetBundleInfo", typeof(AssetBundleInfo), ["m_AssetBundle", "m_ReferencedCount"]),
        new("Pathtool", typeof(Pathtool), ["CombinePath", "CreatePath", "SaveDataToFile", "DeleteToFile", "GetDataToFile"]),
        new("LogManager", typeof(LogManager), ["RegisterLogCallback", "Log", "LogError", "LogWarning", "EnableLog"]),
        new("LogHandler", typeof(LogHandler), ["AddMessage"]),
        new("ConfigGame", typeof(ConfigGame), ["GetInstance", "Load", "Save", "FilePath", "Data"]),
        new("ConfigGameData", typeof(ConfigGameData), ["FileServerURL", "FileUnzipVersion"]),
        new("NetworkManager", typeof(NetworkManager),
        [
            "GetInstance", "SendBytes", "SendConnect", "Stop", "Connect", "PostStream", "Polling", "Name", "EmulateDelayMS",
            "OnReceiveMsgCallBack", "_name", "Address", "DebugMessage", "Valid",
        ]),
        new("NetPackageType", typeof(NetPackageType), ["BaseLine", "BaseHead"]),
        new("DisType", typeof(DisType), ["Exception", "Disconnect"]),
        new("CookiesManager", typeof(CookiesManager), ["GetInstance", "Dispose", "Init", "LoadCookie", "LoadFileToLua", "SetCookiePath", "GetCookiePath", "WriteCookieAll", "WriteCookie"]),
        new("ResourceManager", typeof(ResourceManager),
        [
            "GetInstance", "Initialize", "LoadSprite", "LoadAudioClip", "LoadSkeletonDataAsset", "LoadTexture2D", "LoadTexture",
            "LoadTemplate", "LoadMaterial", "LoadNavMesh", "LoadTemplateInstance", "LoadTemplateInstanceWithAction", "UnloadAssetBundle",
        ]),
        new("ResMgr", typeof(ResMgr),
        [
            "GetInstance", "Init", "StartPreLoadRes", "LoadMaterial", "LoadTemplate", "LoadPlayable", "GetTemplate", "GetPooledObject",
            "GetMeterial", "ClearObjectPool", "HasLoadedTemplate", "UnusePooledObject", "LoadSceneRes", "GetSceneRes", "UnuseSceneObject",
            "ResetInstance",
        ]),
        new("SkeletonAnimManager", typeof(SkeletonAnimManager),
        [
            "GetInstance", "LoadSkeletonDataAssetFunc", "LoadSkeletonDataAsset", "LoadSkeletonAnimDataAsset", "PlayGraphic", "SetPlayGraphic",
            "StopGraphic", "PlayGraphicStart", "PlayGraphicInterrupt", "PlayGraphicEnd", "PlayGraphicComplete", "PlayGraphicDispose",
            "PlayAnim", "SetPlayAnim", "StopAnim", "PlayAnimStart", "PlayAnimInterrupt", "PlayAnimEnd", "PlayAnimComplete", "PlayAnimDispose",
        ]),
        new("Main", typeof(Main),
        [
            "onSetReceiveMsgCall", "onSetReceiveMsgCallNull", "PlayBackgroundMusicFunc", "PlayBackgroundMusic", "StopBackgroundMusic",
            "PlayGameSoundFunc", "PlayGameSound", "ReceiveMsg", "LoadByIo", "IsNeedPrintConcole", "IsMusicLoop", "soundPos",
            "SetReceiveMsgCall", "SetApplicationPauseCall", "isNeedExtract",
        ]),
        new("Main.State", typeof(Main.State), []),
        new("Main.SubState", typeof(Main.SubState), []),
        new("AssetsHotFixManager", typeof(AssetsHotFixManager), ["setDownloadTipsAction", "CheckExtractResource", "OnExtractResource", "UpdateResource", "Instance"]),
        new("ThreadManager", typeof(ThreadManager), ["AddEvent", "Instance"]),
        new("LoadingView", typeof(LoadingView), ["ResetData", "SetPlaySpeed", "SetActive", "Show", "Hide", "SetData", "SetData2", "SetTexttips", "Instance"]),
        new("TableView", typeof(TableView),
        [
            "arrangement", "SetItemCall", "maxPerLine", "cellWidthSpace", "cellHeightSpace", "viewCount", "scrollRect", "content",
            "itemTemplate", "cellWidth", "cellHeight", "dataCount", "curScrollPerLineIndex", "offy", "InitTableView", "onSetItemCall",
            "InitList", "ReLoad", "AddItem", "DelItem", "IndexOf", "SetDataCount", "SetUpdateContentSize", "GetCurScrollPerLineIndex",
            "SetUpdateRectItem", "GetLocalPositionByIndex", "CheckArgeIsNull",
        ]),
        new("TableViewItem", typeof(TableViewItem), ["Index"]),
        new("Arrangement", typeof(Arrangement), []),
        new("PageView", typeof(PageView), ["onSetPageChanged", "pageTo", "pageTo2", "SetPageIndex", "OnBeginDrag", "OnEndDrag", "smooting", "sensitivity", "CurrentPageIndex"]),
        new("NestedScrollRect", typeof(NestedScrollRect), ["anotherScrollRect", "thisIsUpAndDown", "autotherPageView", "OnBeginDrag", "OnDrag", "OnEndDrag"]),
        new("PlayFrame", typeof(PlayFrame),
        [
            "condition", "Play_Awake", "frame_number", "sprit_arr", "onCompleteEvent", "onSetCompleteAction", "onSetCondition",
            "onSetSpritArrNum", "Play", "Pause", "Stop", "Replay", "State", "FrameIndex",
        ]),
        new("PlayFrameState", typeof(PlayFrameState), []),
        new("PlayFrameMode", typeof(PlayFrameMode), []),
        new("UIGray", typeof(UIGray), ["isGray", "SetGray", "grayMaterial"]),
        new("CircleRawImage", typeof(CircleRawImage), ["segments"]),
        new("Billboard", typeof(Billboard), []),
        new("TextFixer", typeof(TextFixer), ["SetEnterText", "JudgeIsHaveArabic", "reverseString"]),
        new("ArabicText", typeof(ArabicText), ["Text", "RefrenceInput", "ShowTashkeel", "UseHinduNumbers"]),
        new("ArabicShaper", typeof(ArabicShaper), ["Fix"]),
        new("BaseImage", typeof(BaseImage),
        [
            "sprite", "overrideSprite", "mainTexture", "pixelsPerUnit", "minWidth", "minHeight", "preferredWidth", "preferredHeight",
            "flexibleWidth", "flexibleHeight", "layoutPriority",
        ]),
        new("UIHelper", typeof(UIHelper),
        [
            "SetPosition", "SetPositionX", "SetPositionY", "SetPositionZ", "GetPositionX", "GetPositionY", "GetPositionZ",
            "SetLocalPosition", "SetLocalPositionX", "SetLocalPositionY", "SetLocalPositionZ", "GetLocalPositionX", "GetLocalPositionY",
            "GetLocalPositionZ", "SetAnchoredPosition", "SetAnchoredPositionX", "SetAnchoredPositionY", "GetAnchoredPositionX",
            "GetAnchoredPositionY", "SetSizeDelta", "SetSizeDeltaX", "SetSizeDeltaY", "GetSizeDeltaX", "GetSizeDeltaY", "SetLocalScale",
            "SetLocalRotation", "SetRotate", "GetRenderBoundsSize", "SetParent", "SetLayer", "BindClickEvent", "BindDownEvent",
            "BindUpEvent", "BindDragEvent", "BindDragBeginEvent", "BindDragEndEvent", "FillUIResPath", "UIResRoot",
        ]),
        new("UILayers", typeof(UILayers), ["NameToLayer"]),
        new("ClickTriggerListener", typeof(ClickTriggerListener), ["Get", "OnPointerClick", "onClick"]),
        new("DragTriggerListener", typeof(DragTriggerListener), ["Get", "OnBeginDrag", "OnDrag", "OnEndDrag", "onDrag", "onDragBegin", "onDragEnd"]),
        new("EventTriggerListener", typeof(EventTriggerListener),
        [
            "Get", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnSelect", "OnUpdateSelected",
            "onClick", "onDown", "onEnter", "onExit", "onUp", "onSelect", "onUpdateSelect",
        ]),
        new("Timer", typeof(Timer),
        [
            "Register", "Cancel", "Pause", "Resume", "CancelAllRegisteredTimers", "PauseAllRegisteredTimers", "ResumeAllRegisteredTimers",
            "GetTimeElapsed", "GetTimeRemaining", "GetRatioComplete", "GetRatioRemaining", "duration", "isCompleted", "usesRealTime",
            "isPaused", "isCancelled", "isDone", "isLooped",
        ]),
        new("TimerExtensions", typeof(TimerExtensions), []),
        new("TimeEx", typeof(TimeEx), ["UpdateServerTime", "ServerTimeSec", "ServerTime"]),
        new("Util", typeof(Util),
        [
            "Int", "Long", "Float", "Uid", "Random", "GetTime", "Child", "Peer", "ClearChild", "md5", "md5file", "GetFileText",
            "GetFileBytes", "GetLuaFileBytes", "getDecryptFileContent", "rc4Algorithm", "processGZipDecode", "MdBuffer",
            "SwapInt16", "SwapUInt16", "SwapInt32", "SwapUInt32", "SwapInt64", "SwapUInt64", "Log", "LogWarning", "LogError",
            "OnGetAppPlatform", "NetAvailable", "IsWifi", "getBindFacebookError", "FindMaterial", "GetFileNamesInFolder",
            "AppContentPath", "CheckEnvironment", "CheckRuntimeFile", "ThrowLuaException",
        ]),
        new("ByteBuffer", typeof(ByteBuffer),
        [
            "WriteByte", "WriteShort", "WriteUshort", "WriteInt", "WriteUint", "WriteLong", "WriteUlong", "WriteFloat", "WriteDouble",
            "WriteString", "WriteText", "WriteBytes", "ReadByte", "ReadShort", "ReadUshort", "ReadInt", "ReadUint", "ReadLong",
            "ReadUlong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ToBytes", "Flush", "Close",
        ]),
        new("ScriptButton", typeof(ScriptButton), ["OnClick"]),
        new("ScriptLaunch", typeof(ScriptLaunch), ["GuestSignIn", "GameServerAddress"]),

        new("SceneObject", typeof(SceneObject), ["Create", "Name", "Loop", "Transform", "AddComponent", "SetActive", "Destroy"], LuaGlobalTable.Engine),
        new("EventSystem", typeof(EventSystem), ["For"], LuaGlobalTable.Engine),
        new("RectTransform", typeof(RectTransform), ["AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta", "Stretch"], LuaGlobalTable.Engine),
        new("Canvas", typeof(Canvas), ["ReferenceResolution", "RectTransform"], LuaGlobalTable.Engine),
        new("Image", typeof(Image), ["Color", "RaycastTarget", "RectTransform"], LuaGlobalTable.Engine),
        new("Text", typeof(Text), ["Value", "FontSize", "Color", "Alignment", "RaycastTarget", "RectTransform"], LuaGlobalTable.Engine),
        new("TextAnchor", typeof(TextAnchor), ["MiddleCenter", "UpperLeft"], LuaGlobalTable.Engine),
        new("ScrollView", typeof(ScrollView), ["Content", "Horizontal", "Vertical", "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition"], LuaGlobalTable.Engine),
        new("Mask", typeof(Mask), [], LuaGlobalTable.Engine),
        new("Color", typeof(Color), ["R", "G", "B", "A", "WithAlpha"], LuaGlobalTable.Engine),
        new("Vector2", typeof(Vector2), ["X", "Y"], LuaGlobalTable.Engine),
    ];

    /// <summary>
    /// Script-facing classes whose code does not exist yet; each one's own work adds it to <see cref="Classes"/> with its
    /// members (which then are all scripts see of it).
    /// </summary>
    public static IReadOnlyList<string> NotYetBuilt { get; } =
    [
        "BindFacebookError",
    ];

    /// <summary>Script-facing members of built classes that do not exist yet (the cloning, sharing and media helpers of <c>Util</c>).</summary>
    public static IReadOnlyList<string> NotYetBuiltMembers { get; } =
        ["Util.InstantiateObject", "Util.ShareAndroidText", "Util.ShareAndroidImage", "Util.GetPhoneAllPicture", "Util.startPhoto", "Util.startCamera", "Util.OnSetApplicationPauseCall"];

    /// <summary>
    /// Puts every class of <see cref="Classes"/> into its global table of <paramref name="env"/>, each <c>Host</c> class
    /// bound with only its listed members.
    /// </summary>
    public static void Register(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);

        // All lists first: exposing a class binds its nested types too (Main binds Main.State).
        foreach (var exposed in Classes.Where(c => c.Table == LuaGlobalTable.Host))
            env.BindOnly(exposed.Type, exposed.Members);
        foreach (var exposed in Classes)
            env.Expose(exposed.Type, exposed.Name, exposed.Table);
    }
}

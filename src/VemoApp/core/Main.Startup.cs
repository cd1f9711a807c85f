/*
 * Sets up the root object once, so that the per-frame state machine in OnUpdate finds its
 * managers, loading view and audio source in place. OnStart runs the steps in a fixed order on the
 * main thread and ends by launching a dependency check that nothing waits for. A missing loading
 * view or audio source is logged and leaves its field null, which later code tests for.
 */
using Vemo.Engine.Audio;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Scene;
using Vemo.Sdk;
using Vemo.Sdk.CrashReporting;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class Main
{
    /// <summary>
    /// Runs on the main thread before the first frame: settles the configuration, attaches the long-lived components
    /// in their order, finds the loading view, enters the first state, initialises the Facebook bridge and starts the
    /// crash-reporting dependency check.
    /// </summary>
    protected override void OnStart()
    {
        Log.Info("Main:Start()");
        AppConfig.Init();
        SceneObject.MarkSurvivesSceneLoad();
        // LogHandler builds its file path from AppConfig.DataPath as it is attached, so this must
        // follow AppConfig.Init; lines logged earlier don't reach the file.
        if (IsNeedPrintConcole && KeepsLogFile(Device.Current.Platform))
            SceneObject.AddComponent<LogHandler>();
        AttachManagers();
        ResMgr.GetInstance().Init();
        ActivateLoadingView();
        // Only records the state; the extraction work runs in a later OnUpdate, after the
        // remaining steps here.
        JumpToState(State.CheckExtractResource);
        MyFB.GetInstance().Init();
        audio_source = SceneObject.GetComponent<AudioSource>();
        if (audio_source is null)
            Log.Error($"Main: the root object '{SceneObject.Name}' has no audio source; music and sounds stay silent");
        CheckCrashReportingDependencies();
    }

    private static bool KeepsLogFile(DevicePlatform platform) =>
        platform is DevicePlatform.WindowsEditor or DevicePlatform.WindowsPlayer or DevicePlatform.Android;

    /// <summary>
    /// Later states look up ResourceManager and LuaManager; if either is missing, they log an error
    /// and start-up goes no further.
    /// </summary>
    private void AttachManagers()
    {
        SceneObject.AddComponent<ThreadManager>();
        SceneObject.AddComponent<ResourceManager>();
        SceneObject.AddComponent<NetworkManager>();
        SceneObject.AddComponent<LuaManager>();
        SceneObject.AddComponent<SkeletonAnimManager>();
    }

    private void ActivateLoadingView()
    {
        Log.Info("loading view active in main");
        var view = Loop!.Find(LoadingViewPath);
        if (view is null)
        {
            Log.Error($"Main: no loading view at '{LoadingViewPath}'; start-up goes on without showing progress");
            return;
        }
        view.SetActive(true);
        loadingView = view.GetComponent<LoadingView>();
        if (loadingView is null)
            Log.Error($"Main: '{LoadingViewPath}' has no LoadingView component; start-up goes on without showing progress");
    }

    private static void CheckCrashReportingDependencies()
    {
        // The try covers only a throw while starting the check; a failure inside the task reaches
        // the continuation instead.
        Task<DependencyStatus> check;
        try
        {
            check = SdkServices.CrashReporting.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Error("crash reporting: the dependency check could not start: " + e.Message);
            return;
        }
        // Completes on the SDK's thread; it only logs, and nothing waits for it.
        check.ContinueWith(static t =>
        {
            // Tested before Result, which would throw for a failed or cancelled task. A cancelled
            // task has a null Exception, hence the fallback text.
            if (!t.IsCompletedSuccessfully)
                Log.Error("crash reporting: the dependency check failed: " + (t.Exception?.GetBaseException().Message ?? "it was cancelled"));
            else if (t.Result == DependencyStatus.Available)
                Log.Info("crash reporting: dependencies are available");
            else
                Log.Error("crash reporting: could not resolve all dependencies: " + t.Result);
        }, TaskScheduler.Default);
    }
}

using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class Main
{
    public const string DecompressionTip = "Decompression in progress...";
    public const string InitializeTip = "Initialize game resources...";
    public const string PreloadTip = "Preload resources in progress...";
    public const string PreloadDoneTip = "Preload of game resources completed";
    public const string InitializeDoneTip = "Initialization of game resources completed";
    public const string DamagedResourceTip = "Some game resources are damaged ({0}); connect to the internet and restart the game to repair them";

    /// <summary>Enters a state; its entry work runs in the next per-frame step.</summary>
    public void JumpToState(State new_state)
    {
        cur_state = new_state;
        _entryFailures = 0;
        cur_sub_state = SubState.Enter;
        Log.Info("new_state : " + new_state);
    }

    /// <summary>What the loading view shows when a state's entry work has failed twice; start-up stays in that state.</summary>
    public const string StartupFailedTip = "The game could not start: ";

    // A state's entry work that throws is tried once more on the next frame; the second failure is shown and stays.
    private const int EntryAttempts = 2;

    // Failed attempts of the current state's entry work; reset when a state is entered.
    private int _entryFailures;

    /// <summary>
    /// Runs on the main thread once per frame: the current state's entry work, once per entry. Work that throws is
    /// logged with the state's name and shown on the loading view, then tried again on the next frame; after the
    /// second failure the error stays on the view and start-up stays in that state.
    /// </summary>
    protected override void OnUpdate()
    {
        if (cur_sub_state != SubState.Enter)
            return;
        cur_sub_state = SubState.Update;
        var state = cur_state;
        try
        {
            EnterState(state);
        }
        catch (Exception e)
        {
            OnEntryFailed(state, e);
        }
    }

    private void OnEntryFailed(State state, Exception e)
    {
        _entryFailures++;
        var finalFailure = _entryFailures >= EntryAttempts;
        Log.Error($"Main: the entry work of the {state} state failed (attempt {_entryFailures} of {EntryAttempts}): {e.Message}"
            + (finalFailure ? "; start-up stops here" : "; trying again on the next frame"));
        Log.Exception(e);
        loadingView?.SetTexttips(loadingView.nextPercent, StartupFailedTip + e.Message);
        if (!finalFailure && cur_state == state)
            cur_sub_state = SubState.Enter;
    }

    private void EnterState(State state)
    {
        switch (state)
        {
            case State.CheckExtractResource:
                EnterCheckExtractResource();
                break;
            case State.UpdateResourceFromNet:
                EnterUpdateResourceFromNet();
                break;
            case State.InitAssetBundle:
                EnterInitAssetBundle();
                break;
            case State.StartLogin:
                EnterStartLogin();
                break;
            case State.StartGame:
                JumpToState(State.Playing);
                break;
        }
    }

    // Attached in the first state; the update state uses the same one.
    private AssetsHotFixManager? _hotFix;

    private void EnterCheckExtractResource()
    {
        loadingView?.SetData(0f, DecompressionTip);
        ConfigGame.GetInstance().Load();
        _hotFix ??= SceneObject.AddComponent<AssetsHotFixManager>();
        _hotFix.extractNoticeAction = ShowExtractNotice;
        var started = _hotFix.CheckExtractResource(ratio => loadingView?.SetData(ratio, DecompressionTip), () =>
        {
            Log.Info("extraction of the packaged resources done");
            JumpToState(State.UpdateResourceFromNet);
        });
        if (started)
            isNeedExtract = true;
    }

    private void ShowExtractNotice(string notice)
    {
        if (loadingView is not null)
            loadingView.SetTexttips(loadingView.nextPercent, notice);
    }

    private void EnterUpdateResourceFromNet()
    {
        loadingView?.SetData(1f, InitializeTip);
        var hotFix = _hotFix ??= SceneObject.AddComponent<AssetsHotFixManager>();
        hotFix.downloadTipsAction = (ratio, text) => loadingView?.SetTexttips(ratio, text);
        hotFix.UpdateResource((ratio, text) => loadingView?.SetData(ratio, text), result =>
        {
            if (result.Length > 0)
                Log.Error("resource update failed, start-up goes on with the resources on the device: " + result);
            else
                Log.Info("resource update done");
            JumpToState(State.InitAssetBundle);
        });
    }

    private void EnterInitAssetBundle()
    {
        loadingView?.SetData(1f, InitializeTip);
        if (isNeedExtract)
            loadingView?.SetData2(0f, 1f, PreloadTip);
        var resources = ResourceManager.GetInstance();
        if (resources is null)
        {
            Log.Error("Main: no ResourceManager on the root object; bundles cannot be initialised");
            return;
        }
        // Without its bundles start-up cannot go on; the player is told why instead of facing an empty screen.
        resources.BundleDamaged += ShowDamagedResource;
        resources.Initialize(ResourceManager.ManifestBundleName, OnBundlesInitialised);
    }

    private void ShowDamagedResource(string bundle) =>
        loadingView?.SetData(1f, string.Format(System.Globalization.CultureInfo.InvariantCulture, DamagedResourceTip, bundle));

    private void OnBundlesInitialised() => ResMgr.GetInstance().StartPreLoadRes(OnPreloadDone);

    private void OnPreloadDone(bool isOk)
    {
        Log.Info("preload of game resources done, isOk: " + isOk);
        JumpToState(State.StartLogin);
    }

    private void EnterStartLogin()
    {
        // A damaged bundle met on the way stays on the loading view (the next update replaces the file).
        var damaged = ResourceManager.GetInstance()?.DamagedBundle;
        if (damaged is null)
            loadingView?.SetData(1f, isNeedExtract ? PreloadDoneTip : InitializeDoneTip);
        else
            ShowDamagedResource(damaged);
        var scripts = LuaManager.Instance;
        if (scripts is null)
        {
            Log.Error("Main: no LuaManager on the root object; the scripts cannot start");
            return;
        }
        scripts.InitLuaEnv();
        scripts.StartLogin(OnLoginDone);
    }

    private void OnLoginDone()
    {
        Log.Info("login completed, the game starts");
        JumpToState(State.StartGame);
    }
}

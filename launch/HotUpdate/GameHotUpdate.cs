using System.Text.Json;
using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.KX1701.Basic;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.KX1701.HotUpdate;

/// <summary>
/// The hot-update flow: on its first frame it reads the packaged and persistent manifests, builds the resource store
/// and the progress screen and checks the version with the backend; it then shows the force-update popup, or syncs
/// the resources (remote manifest, persistent cleaning, mandatory download over frames), or finishes at once. At the
/// end it stores the fetched manifest, queues the background download, hides the screen, waits 300 ms and runs its
/// completion action. An error that ends the version check, the resource sync or the end step gives the
/// connection-failed popup, whose retry starts again from the version check; nothing is stored and the completion
/// action does not run unless the mandatory download completed. A run replaced by a new <see cref="Launch"/> does
/// nothing more once disposed.
/// </summary>
public partial class GameHotUpdate : Component
{
    private const uint AutoOffsetValue = 256;
    private const double StuckSeconds = 10.0;
    private const int ReportStepType = 7;

    private static EngineObject? _hotUpdateObject;

    /// <summary>The component of the current run.</summary>
    public static GameHotUpdate? Inst { get; private set; }

    /// <summary>The resource store made by the flow, for the game module.</summary>
    public static HAsset? hAsset { get; private set; }

    private static Action? _actionHotUpdateDone;
    private static bool _willHotUpdate;

    private HotUpdateUI? _hotUpdateUI;
    private HotUpdateLanguage? _i18;
    private AssetSync? _hotUpdateAssetSync;
    private bool _hotUpdating;
    private float _perProgress;

    /// <summary>When progress last advanced, on the engine's real-time clock, which no wall-clock change moves.</summary>
    private double _syncStuckTime;

    private Manifest? _streamingManifest;
    private Manifest? _persistentManifest;
    private Manifest? _localManifest;
    private Manifest? _webManifest;

    /// <summary>Set when a sync over the stored persistent manifest raised: the retry sets that manifest aside.</summary>
    private bool _storedManifestFailed;

    /// <summary>Progress reports still to send: the fraction that sends each and its step id.</summary>
    private readonly List<(float Progress, int StepId)> _postReportList = [(0.3f, 5), (0.6f, 6), (1.0f, 7)];

    private bool _disposed;

    /// <summary>Ends the running flow and starts a new one on a fresh object; returns at once.</summary>
    public static void Launch(Action? actionHotUpdateDone, bool willHotUpdate)
    {
        UnLaunch();
        _willHotUpdate = willHotUpdate;
        _actionHotUpdateDone = actionHotUpdateDone;
        _hotUpdateObject = new EngineObject("GameHotUpdate");
        Inst = _hotUpdateObject.AddComponent<GameHotUpdate>();
    }

    /// <summary>Ends the current run: its screen and manifests are disposed and its object destroyed at the end of the frame.</summary>
    public static void UnLaunch()
    {
        if (Inst is { IsDestroyed: false }) Inst.Dispose();
        if (EngineObject.Exists(_hotUpdateObject)) EngineObject.Destroy(_hotUpdateObject!);
    }

    protected override void OnFirstFrame() => FirstFrame().Forget();

    protected override void OnFrame()
    {
        var sync = _hotUpdateAssetSync;
        if (_disposed || !_hotUpdating || hAsset == null || sync == null) return;
        sync.Update();
        var downloaded = sync.DownloadedSize();
        var total = sync.totalSize;
        var progress = (float)downloaded / (float)total;
        var now = GameTime.RealtimeSinceStartup;
        if (progress > _perProgress) _syncStuckTime = now;
        else if (now - _syncStuckTime >= StuckSeconds) _hotUpdateUI?.SetCtrPage("stuck");
        _hotUpdateUI?.SetProgress(downloaded, total);
        while (_postReportList.Count > 0 && _postReportList[0].Progress <= progress)
        {
            GameBasic.Http.PostServerLog(_postReportList[0].StepId, ReportStepType);
            _postReportList.RemoveAt(0);
        }
        _perProgress = progress;
        if (sync.IsDone())
        {
            _hotUpdateAssetSync = null;
            RunStep(HotUpdateDone).Forget();
        }
    }

    private async Task FirstFrame()
    {
        var streaming = await FetchManifest([GameBasic.StreamingDataPath!], HAsset.ManifestName, StopWhenDisposed);
        if (streaming == null) return;
        _streamingManifest = streaming;
        HUtils.DeleteManifestLeftovers(GameBasic.PersistentDataPath!);
        _persistentManifest = HUtils.LoadManifestLocal(HUtils.Combine(GameBasic.PersistentDataPath!, HAsset.ManifestName));
        _localManifest = HAsset.MergeManifest(_streamingManifest, _persistentManifest);
        hAsset = NewStore(_localManifest, null);
        _i18 = new HotUpdateLanguage(GameBasic.LanguageType);
        _hotUpdateUI = new HotUpdateUI();
        _hotUpdateUI.Init(hAsset, _i18);
        _hotUpdateUI.SetCtrPage("hide");
        RunStep(InitVersion).Forget();
    }

    /// <summary>Runs one asynchronous step; an error that ends it is logged and gives the connection-failed popup.</summary>
    private async Task RunStep(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception e) when (!_disposed)
        {
            Log.Error("hot update: " + step.Method.Name + " failed: " + e.Message);
            StepFailed();
        }
    }

    /// <summary>Back to the state of the first frame, so that the retry fetches the remote manifest again.</summary>
    private void StepFailed()
    {
        _hotUpdating = false;
        _hotUpdateAssetSync = null;
        _webManifest = null;
        _localManifest = HAsset.MergeManifest(_streamingManifest!, _persistentManifest!);
        _hotUpdateUI!.ConnectFailed(Retry);
    }

    private async Task InitVersion()
    {
        Log.Info("检查版本开始");
        GameBasic.Http.PostServerLog(2, ReportStepType);
        var v = await AskVersion();
        if (_disposed) return;
        if (v == null)
        {
            _hotUpdateUI!.ConnectFailed(Retry);
            return;
        }
        GameBasic.Http.PostServerLog(3, ReportStepType);
        GameBasic.RemoteResVersion = v.update_version;
        GameBasic.ResVersion = GameBasic.ShouldHotUpdate && _willHotUpdate ? v.update_version : _localManifest!.version;
        _hotUpdateUI!.SetCtrPage("show");
        Log.Info("1.强更新测试：AppVersion：" + GameBasic.AppVersion + ",ResVersion：" + GameBasic.ResVersion + ", BundleVersion：" + GameBasic.BundleVersion
            + ",RemoteResVersion：" + GameBasic.RemoteResVersion + "---" + GameBasic.StageConfig!.AppVersion);
        CompareVersion();
        Decide(v);
    }

    /// <summary>The backend's version answer; one that cannot be read is logged and counts as none, so the player gets the retry.</summary>
    private static async Task<VersionInfo?> AskVersion()
    {
        try
        {
            return await GameBasic.Http.GetVersionInfo();
        }
        catch (JsonException e)
        {
            Log.Error("hot update: the version answer cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The connection-failed popup's confirm action: the version check again.</summary>
    private void Retry()
    {
        if (_disposed) return;
        if (_storedManifestFailed) SetStoredManifestAside();
        _hotUpdateUI!.SetCtrPage("init");
        RunStep(InitVersion).Forget();
    }

    /// <summary>Moves the stored persistent manifest aside, so that its version counts as not installed and is fetched again.</summary>
    private void SetStoredManifestAside()
    {
        _storedManifestFailed = false;
        var path = HUtils.Combine(GameBasic.PersistentDataPath!, HAsset.ManifestName);
        try
        {
            File.Move(path, path + ".broken", overwrite: true);
            Log.Warning("hot update: the stored manifest was set aside as " + path + ".broken");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("hot update: cannot set the stored manifest aside: " + e.Message);
        }
        _persistentManifest = DataObject.Create<Manifest>();
        _localManifest = HAsset.MergeManifest(_streamingManifest!, _persistentManifest);
    }

    private void Decide(VersionInfo v)
    {
        if (v.update_type == (int)GameUpdateType.ForceUpdate || GameBasic.App2VersionState == 1)
        {
            _hotUpdateUI!.ForceUpdate();
            return;
        }
        if (v.is_white_device)
        {
            RunStep(StartHotUpdate).Forget();
            return;
        }
        GameBasic.Support!.UpdateInUserID(GameBasic.DeviceID!);
        Log.Info($"ios真机 1：{GameBasic.ShouldHotUpdate}, {_willHotUpdate}");
        if (GameBasic.ShouldHotUpdate && _willHotUpdate) RunStep(StartHotUpdate).Forget();
        else RunStep(HotUpdateDone).Forget();
    }

    private async Task StartHotUpdate()
    {
        var config = GameBasic.StageConfig!;
        Log.Info($"ios真机 2：{GameBasic.ResVersion},{GameBasic.TextureFormat},{config.UpdateFromRemote}");
        _hotUpdating = true;
        _hotUpdateUI!.SetTip(_i18!.GetLanguage("fuc_loading_info_1"));
        if (!_localManifest!.Equal(GameBasic.ResVersion, GameBasic.TextureFormat) && config.UpdateFromRemote)
        {
            Log.Info($"ios真机 2-1：{config.AssetUris?.Length ?? 0},{HAsset.ManifestName}");
            if (string.IsNullOrEmpty(GameBasic.ResVersion)) throw new InvalidDataException("the version answer cannot be read: no update_version");
            var web = await FetchManifest(config.AssetUris!, RemoteRoute.Manifest(GameBasic.ResVersion, GameBasic.TextureFormat), OnRemoteManifestFail);
            if (web == null) return;
            _webManifest = web;
            _localManifest = HAsset.MergeManifest(_streamingManifest!, _webManifest);
        }
        var sync = StartSync();
        _hotUpdateAssetSync = sync;
        _syncStuckTime = GameTime.RealtimeSinceStartup;
        Log.Info("ios真机 4：" + sync.totalSize);
        // Decided by the queue, not by the size: missing files that are all empty still have to be written.
        if (sync.IsDone())
        {
            _hotUpdateAssetSync = null;
            await HotUpdateDone();
        }
    }

    /// <summary>
    /// A new store over the local manifest, its persistent folders cleaned and its mandatory download queued. The
    /// flow polls the download only once this returned, so a sync that raised is never taken for one that is done.
    /// </summary>
    private AssetSync StartSync()
    {
        var overStoredManifest = _webManifest == null && !string.IsNullOrEmpty(_persistentManifest!.version);
        try
        {
            hAsset = NewStore(_localManifest!, _webManifest);
            var sync = hAsset.CreateSync();
            sync.CleanPersistent();
            sync.Start();
            return sync;
        }
        catch
        {
            _storedManifestFailed = overStoredManifest;
            throw;
        }
    }

    private async Task HotUpdateDone()
    {
        Log.Info("ios真机 5：热更新完成");
        _hotUpdating = false;
        var store = hAsset!;
        store.SaveManifest();
        if (GameBasic.ShouldHotUpdate) store.AddUnloadBundleToDownloadList();
        _hotUpdateUI!.SetResVersion(store.ResVersion);
        _hotUpdateUI.SetCtrPage("hide");
        await GameTime.Delay(300);
        if (_disposed) return;
        _actionHotUpdateDone?.Invoke();
    }

    /// <summary>Fetches a manifest, retrying without end; null when the run was disposed meanwhile.</summary>
    private async Task<Manifest?> FetchManifest(string[] uris, string router, Action<string> failCallback)
    {
        try
        {
            var manifest = await HUtils.LoadManifestWeb(uris, router, failCallback);
            return _disposed ? null : manifest;
        }
        catch (OperationCanceledException) when (_disposed)
        {
            return null;
        }
    }

    private void OnRemoteManifestFail(string kind)
    {
        StopWhenDisposed(kind);
        _hotUpdateUI?.SetTip(kind == "ConnectionError" ? "Connection Error" : kind ?? "");
    }

    /// <summary>A failure callback that ends a disposed run's endless fetch, so that it stops asking once nothing waits for it.</summary>
    private void StopWhenDisposed(string _)
    {
        if (_disposed) throw new OperationCanceledException("hot update: the run was disposed");
    }

    private static HAsset NewStore(Manifest manifest, Manifest? webManifest)
    {
        var config = GameBasic.StageConfig!;
        return new HAsset(manifest, webManifest, config.AssetUris!, GameBasic.PersistentDataPath!, GameBasic.StreamingDataPath!, AutoOffsetValue);
    }

    private void Dispose()
    {
        _disposed = true;
        _hotUpdateUI?.Dispose();
        _i18?.Dispose();
        _hotUpdateUI = null;
        _i18 = null;
        hAsset = null;
        _streamingManifest = _persistentManifest = _localManifest = _webManifest = null;
        _hotUpdateAssetSync = null;
    }
}

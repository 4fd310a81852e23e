/*
 * Runs the GameLauncher component from start-up into the hot update flow, against local HTTP
 * servers and a config.asset file in the streaming-assets folder. A test prepares the replies and
 * the configuration first, then adds the component and steps frames with Host.RunUntil until a log
 * line, a request or a popup page shows that the awaited point is reached. Time-outs are static
 * settings of WebRequest, so the tests that shorten them hold a disposable that puts the earlier
 * values back.
 */
using System.Text.Json;
using Quorindal.Engine;
using Quorindal.Engine.Web;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Quorindal.KX1701.Launcher;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

public class LauncherTests : FlowTest
{
    [Fact]
    public void WithoutAStageConfigurationStartUpEndsWithItsErrorAndNothingStarts()
    {
        // No config.asset has been written, so loading the stage configuration has to fail.
        new EngineObject("Launcher").AddComponent<GameLauncher>();

        Host.RunUntil(() => Logs.Texts(LogLevel.Error).Any());

        Assert.Contains("load stage config fail:ConnectionError", Assert.Single(Logs.Texts(LogLevel.Error)));
        // A few more frames give a flow that started in spite of the error time to show itself
        // before its absence is checked.
        Host.Steps(5);
        Assert.Null(GameBasic.StageConfig);
        Assert.DoesNotContain(Scene.All, o => o.Name == "GameHotUpdate");
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void StartUpReportsStep1ThroughTheBackendModuleOfTheLaunchAfterTheFlowStarted()
    {
        var release = new TaskCompletionSource();
        // This reply is held until release is set, which keeps the flow from running on while the
        // report of step 1 is examined.
        Server.Script(Watchdog, Reply.Held("null"u8.ToArray(), release));
        File.WriteAllText(Path.Combine(StreamingFolder, "config.asset"), $$"""
            {"AppVersion":"1.2.0","WorldUris":["{{Server.Url("/w")}}"],"AssetUris":["{{Server.Url("/a")}}"],"Opreation":1}
            """);
        var launcher = new EngineObject("Launcher").AddComponent<GameLauncher>();
        launcher.bundleMode = false;
        launcher.bundleVersion = "b9";
        // Kept to show that the launch replaces the HTTP module, so the instance from before the
        // launch is no longer the current one.
        var firstHttp = GameBasic.Http;

        Host.RunUntil(() => Steps().Contains(1));

        Assert.NotSame(firstHttp, GameBasic.Http);
        Assert.NotNull(GameHotUpdate.Inst);
        Assert.Same(launcher.stageConfig, GameBasic.StageConfig);
        // Bundle mode and version come from the component's fields, the app version from
        // config.asset.
        Assert.Equal((true, "b9", "1.2.0"), (GameBasic.BundleMode, GameBasic.BundleVersion, GameBasic.AppVersion));
        // Step 2 of the flow's version check may reach the server before step 1: pick step 1 by its id.
        var report = Server.Requests.Where(r => r.Path == GameStep).Select(r => JsonDocument.Parse(r.BodyText).RootElement)
            .Single(body => body.GetProperty("step_id").GetInt32() == 1);
        // GetProperty throws on a missing name, so game_version must be sent, with null as its
        // value.
        Assert.Equal((7, JsonValueKind.Null), (report.GetProperty("step_type").GetInt32(), report.GetProperty("game_version").ValueKind));
        release.SetResult();
    }

    /// <summary>
    /// A silent first asset server costs each request one time-out (shortened to a second here), after which the
    /// rotation takes the second server, for the manifest and for every file.
    /// </summary>
    [Fact]
    public void ASilentFirstAssetServerGivesWayToTheSecondAndTheSyncCompletes()
    {
        using var silent = new SilentServer();
        using var timeouts = ShortTimeouts();
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGameApp();
        // The order of the asset addresses matters: the silent one stands first, so requests meet
        // it before the working one.
        WriteStageConfig(Server.Url("/w"), silent.BaseUri, Server.Url("/a"));

        new EngineObject("Launcher").AddComponent<GameLauncher>();
        Host.RunUntil(() => Logs.Contains("ios真机 6：GameApp"), timeoutSeconds: 20);

        Assert.True(silent.Accepted >= 2, "the silent server was not asked for the manifest and the file");
        Assert.Equal(RemoteVersion, HUtils.LoadManifestLocal(GameBasic.PersistentDataPath + "/manifest.json").version);
        Assert.Equal(GameApp, File.ReadAllBytes(GameBasic.PersistentDataPath + "/UnBundles/" + GameAppName));
    }

    [Fact]
    public void ASilentBackendEndsInTheConnectionFailedPopup()
    {
        using var silent = new SilentServer();
        using var timeouts = ShortTimeouts();
        WriteStageConfig(silent.BaseUri, Server.Url("/a"));

        new EngineObject("Launcher").AddComponent<GameLauncher>();
        Host.RunUntil(() => Page == "forceUpdate", timeoutSeconds: 20);

        // The double page is the one that ConnectFailed selects; the store popup would show
        // single.
        Assert.Equal("double", Popup.Controller("ctrBtn")!.SelectedPage);
        Assert.Equal(0, Done);
    }

    /// <summary>
    /// Has to run before the launcher's first frames, which read this file. Asset addresses are
    /// written in the order given.
    /// </summary>
    private void WriteStageConfig(string worldUri, params string[] assetUris) =>
        File.WriteAllText(Path.Combine(StreamingFolder, "config.asset"), JsonSerializer.Serialize(new
        {
            AppVersion = "1.2.0",
            UpdateFromRemote = true,
            WorldUris = new[] { worldUri },
            AssetUris = assetUris,
        }));

    /// <summary>Connect and receive time-outs of a second until disposed.</summary>
    private static IDisposable ShortTimeouts()
    {
        // The old values are copied into a tuple before the assignment, so the restoring action
        // gets them and not the one-second values.
        var defaults = (WebRequest.ConnectTimeout, WebRequest.ReceiveTimeout);
        (WebRequest.ConnectTimeout, WebRequest.ReceiveTimeout) = (TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        return new Restore(() => (WebRequest.ConnectTimeout, WebRequest.ReceiveTimeout) = defaults);
    }

    /// <summary>
    /// Turns an action into something a using statement can run at the end of a test, also when an
    /// assertion throws.
    /// </summary>
    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}

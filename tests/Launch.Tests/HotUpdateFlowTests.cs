/*
 * Runs the hot-update flow from Launch to its completion action against the scripted server, one
 * frame at a time. A test scripts its replies, calls StartGame and Launch, then steps the host
 * until a page, a log line or the completion count shows how far the flow has come. The numbered
 * log lines serve as such marks, so changing their text breaks these waits. Frames of zero seconds
 * let downloads and callbacks proceed while game time stands still, which the timing tests need;
 * WaitWithoutFrames does the reverse and waits for the server while the flow gets no frame.
 */
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

public class HotUpdateFlowTests : FlowTest
{
    /// <summary>
    /// "none" means no file, and an empty text means a file without a version. It reads GameBasic's
    /// path, so it is of use only after StartGame.
    /// </summary>
    private string SavedVersion() =>
        File.Exists(GameBasic.PersistentDataPath + "/manifest.json") ? HUtils.LoadManifestLocal(GameBasic.PersistentDataPath + "/manifest.json").version ?? "" : "none";

    /// <summary>
    /// With application 1.2.0, remote 1.3.0 forces an update while 1.1.0 does not, unless
    /// update_type is 1. A white device syncs even with remote updates off, but stays on 1.0.0 and
    /// fetches nothing. An equal version still runs the sync, without a fetch.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string> Decisions => new()
    {
        // watchdog answer, application version, remote updates on, will update, outcome: page, completions, resource sync run,
        // remote manifest fetches, stored manifest, resource version
        { Answer(RemoteVersion, updateType: 1), "1.2.0", true, true, "forceUpdate/single 0 no sync fetched 0 stored none res 1.1.0" },
        { Answer("1.3.0"), "1.2.0", true, true, "forceUpdate/single 0 no sync fetched 0 stored none res 1.3.0" },
        { Answer(RemoteVersion, white: true), "1.2.0", false, true, "hide 1 sync fetched 0 stored none res 1.0.0" },
        { Answer(RemoteVersion), "1.2.0", true, true, "hide 1 sync fetched 1 stored 1.1.0 res 1.1.0" },
        { Answer(RemoteVersion), "1.2.0", false, true, "hide 1 no sync fetched 0 stored none res 1.0.0" },
        { Answer(RemoteVersion), "1.2.0", true, false, "hide 1 no sync fetched 0 stored none res 1.0.0" },
        { Answer(LocalVersion), "1.2.0", true, true, "hide 1 sync fetched 0 stored none res 1.0.0" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheAnswerDecidesBetweenForceUpdateSyncAndFinishing(string answer, string appVersion, bool updateFromRemote, bool willHotUpdate, string outcome)
    {
        Server.Script(Watchdog, Reply.Text(answer));
        ServeGameApp();
        StartGame(updateFromRemote, appVersion);

        Launch(willHotUpdate);
        // The row decides which of the two ends is reached, so either one stops the wait. The 30
        // frames after it would bring out a completion that wrongly follows the force-update page.
        Host.RunUntil(() => Done == 1 || Page == "forceUpdate");
        Host.Steps(30);

        var page = Page == "forceUpdate" ? "forceUpdate/" + Popup.Controller("ctrBtn")!.SelectedPage : Page;
        var fetched = Server.CountOf($"/a/{RemoteVersion}/etc2/manifest.json");
        var sync = Logs.Contains("ios真机 2：") ? "sync" : "no sync";
        // One text holds the whole outcome, so a failing row shows all of its parts at once and
        // not just the first that differs.
        Assert.Equal(outcome, $"{page} {Done} {sync} fetched {fetched} stored {SavedVersion()} res {GameBasic.ResVersion}");
        if (fetched == 1) Assert.Equal(GameApp, File.ReadAllBytes(GameBasic.PersistentDataPath + "/UnBundles/" + GameAppName));
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void TheModuleLaunchAfterASyncTakesTheDownloadedFilesThatTheStoresManifestLists()
    {
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGameApp();
        StartGame();
        Launch();
        Host.RunUntil(() => Done == 1);
        // The stored manifest is not read again: the store holds the manifest that the sync made the folder match.
        File.Delete(GameBasic.PersistentDataPath + "/manifest.json");
        GameBasic.App2VersionState = 2;

        GameBasic.LaunchModule("GameApp", null, false);

        Assert.Contains("ios真机 7：,", Logs.Texts(LogLevel.Info));
        Assert.DoesNotContain(Logs.Texts(LogLevel.Error), t => t.Contains("refused"));
    }

    [Fact]
    public void TheFirstFrameWithoutAPersistentManifestUsesThePackagedOneAndAsksForTheVersion()
    {
        var release = new TaskCompletionSource();
        // The held reply keeps the version request open, so everything below sees the flow while
        // it waits for the answer.
        Server.Script(Watchdog, Reply.Held("null"u8.ToArray(), release));
        StartGame();

        Launch();
        // Launch alone builds no screen; it appears once frames run.
        Assert.Null(Screen);
        Host.RunUntil(() => Server.CountOf(Watchdog) == 1);

        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.StartsWith("hAsset: load local manifest error:"));
        Assert.Equal(LocalVersion, GameHotUpdate.hAsset!.ResVersion);
        Assert.Equal("hide", Page);
        Assert.Equal("ResVer:" + LocalVersion, Screen!.Child<Engine.UI.UIText>("txtResVer")!.Text);
        Assert.Contains("检查版本开始", Logs.Texts(LogLevel.Info));
        WaitWithoutFrames(() => Steps().SequenceEqual(new[] { 2 }));
        release.SetResult();
    }

    [Fact]
    public void ADownloadDoneWithinOneFrameSendsReports5To7InThatFrameInOrder()
    {
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGameApp();
        StartGame();
        // The reports reach the server in any order, so their start order is taken where the backend module sends them.
        var started = new List<int>();
        // Records each step report as it is sent and still forwards it, so the server counts it
        // too. It must be in place before Launch, or report 2 would be missing from the list.
        GameBasic.Http = new GameModuleHttp((route, body) =>
        {
            if (route == "public/gamestep") started.Add(StepId(body));
            return GameModuleHttp.PostToBackend(route, body);
        });

        Launch();
        Host.RunUntil(() => Logs.Contains("ios真机 4：" + GameApp.Length));
        var shown = new List<double>();
        // The condition also does the recording: it notes the bar's value each time it is checked
        // and stops at the first one above zero. An empty list gives 0 and keeps the wait going.
        Host.RunUntil(() =>
        {
            if (Bar.Visible) shown.Add(Bar.Value);
            return shown.LastOrDefault() > 0;
        });

        // All values but the last are 0 and the last is 100, so the bar went from nothing to full
        // with no value between.
        Assert.All(shown.SkipLast(1), value => Assert.Equal(0, value));
        Assert.Equal(100, shown[^1]);
        Assert.Equal(new[] { 2, 3, 5, 6, 7 }, started);
        // Sent in that frame: they arrive without another frame.
        WaitWithoutFrames(() => Steps().Count(s => s >= 5) == 3);
        Assert.Equal(new[] { 5, 6, 7 }, Steps().Where(s => s >= 5).Order());
        Host.RunUntil(() => Done == 1);
        Assert.Equal(new[] { 2, 3, 5, 6, 7 }, Steps().Order());
    }

    [Fact]
    public void NothingToDownloadEndsAtOnceWithoutProgressReports()
    {
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        // Without arguments the remote manifest has the new version but an empty file list, so the
        // sync has 0 bytes to fetch. Reports 5 to 7 then stay out, and only 2 and 3 arrive.
        ServeRemote();
        StartGame();

        Launch();
        Host.RunUntil(() => Done == 1);

        Assert.Contains("ios真机 4：0", Logs.Texts(LogLevel.Info));
        Host.Steps(5);
        Assert.Equal(new[] { 2, 3 }, Steps().Order());
    }

    [Fact]
    public void TheCompletionComesAfter300MsOfScaledGameTime()
    {
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeRemote();
        StartGame();
        Launch();
        // Zero-length frames reach the end of the sync without using up any of the 300 ms.
        Host.RunUntil(() => Logs.Contains("ios真机 5：热更新完成"), frameSeconds: 0);
        GameTime.TimeScale = 0.5f;

        // Five frames of 0.1 s at half speed make 0.25 s of game time, so the completion is not
        // yet due. Unscaled they would make 0.5 s and it would have run. The next 0.1 s adds 0.05
        // s and reaches 0.3 s, after which zero-length frames are enough.
        Host.Steps(5, 0.1);
        Host.Step(0);
        Assert.Equal(0, Done);
        Host.Step(0.1);
        Host.RunUntil(() => Done == 1, frameSeconds: 0);
    }

    [Fact]
    public void EmptyFilesStillMissingAreDownloadedBeforeTheEnd()
    {
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        // An empty file adds nothing to the byte total, which is logged as 0 just as when nothing
        // is missing. The request count and the file on disk show that it is fetched all the same.
        ServeRemote(("Audio/silence.txt", Reply.Bytes([]), []));
        StartGame();

        Launch();
        Host.RunUntil(() => Done == 1);

        Assert.Contains("ios真机 4：0", Logs.Texts(LogLevel.Info));
        Assert.Equal(1, Server.CountOf($"/a/{RemoteVersion}/etc2/UnBundles/Audio/silence.txt"));
        Assert.True(File.Exists(GameBasic.PersistentDataPath + "/UnBundles/Audio/silence.txt"));
    }

    /// <summary>Starts a sync of three held files and steps up to the moment it started; returns their releases.</summary>
    private TaskCompletionSource[] StartHeldSync()
    {
        // One release per file lets the caller decide when each download ends. The total of three
        // files of 100 bytes is the 300 awaited below, and the zero-length frames leave the stall
        // time unspent.
        var releases = Enumerable.Range(0, 3).Select(_ => new TaskCompletionSource()).ToArray();
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeRemote(releases.Select((r, i) => ($"Assemblies/HotUpdate/Part{i}.dll", Reply.Held(new byte[100], r), new byte[100])).ToArray());
        StartGame();
        Launch();
        Host.RunUntil(() => Logs.Contains("ios真机 4：300"), frameSeconds: 0);
        return releases;
    }

    [Fact]
    public void TenSecondsOfFlatProgressShowTheStallPage()
    {
        var releases = StartHeldSync();

        // Nine one-second frames keep the "show" page and the tenth brings "stuck".
        for (var second = 1; second < 10; second++)
        {
            Host.Step(1);
            Assert.Equal("show", Page);
        }
        Host.Step(1);
        Assert.Equal("stuck", Page);

        foreach (var release in releases) release.SetResult();
        Host.RunUntil(() => Done == 1);
        Assert.Equal("hide", Page);
    }

    [Fact]
    public void ProgressEveryFewSecondsNeverShowsTheStallPage()
    {
        var releases = StartHeldSync();

        foreach (var release in releases)
        {
            // Each file is preceded by eight quiet seconds, 24 in all, which is more than the ten
            // that show the stall page. The page stays on "show" only because progress starts the
            // count again.
            for (var second = 0; second < 8; second++)
            {
                Host.Step(1);
                Assert.Equal("show", Page);
            }
            var before = Bar.Value;
            release.SetResult();
            // No game time passes while the released file is taken in, so the next eight seconds
            // are counted from the progress itself.
            Host.RunUntil(() => Bar.Value > before || Done == 1, frameSeconds: 0);
        }
        Host.RunUntil(() => Done == 1);
        Assert.Equal("hide", Page);
    }

    [Fact]
    public void ARelaunchDisposesTheOldRunWhichThenStaysSilent()
    {
        var release = new TaskCompletionSource();
        // The replies are given out in request order: the held one, which would force an update,
        // goes to the old run and the other to the new run.
        Server.Script(Watchdog, Reply.Held(System.Text.Encoding.UTF8.GetBytes(Answer("9.0.0", updateType: 1)), release), Reply.Text(Answer(RemoteVersion)));
        StartGame();
        var oldDone = 0;
        GameHotUpdate.Launch(() => oldDone++, true);
        // The old request must have reached the server before the relaunch, or the new run could
        // be given the held reply.
        Host.RunUntil(() => Server.CountOf(Watchdog) == 1);
        var oldScreen = Screen!;
        var oldRun = GameHotUpdate.Inst!;

        Launch(willHotUpdate: false);
        Assert.True(oldScreen.IsDisposed);
        // The old screen is disposed within Launch, but the old run's object stays in the scene
        // until the next frame, so for now there are two.
        Assert.Equal(2, Scene.All.Count(o => o.Name == "GameHotUpdate"));
        Host.Step();
        Assert.True(oldRun.IsDestroyed);
        Host.RunUntil(() => Done == 1);
        var steps = Steps().Length;

        release.SetResult();
        // Waits until the old answer has been received and logged. Otherwise the silence checked
        // below could merely mean that it had not arrived yet.
        Host.RunUntil(() => Logs.Contains("rspStr:" + Answer("9.0.0", updateType: 1)));
        Host.Steps(30);

        Assert.Equal((0, 1), (oldDone, Done));
        // The old answer carried 9.0.0, so 1.1.0 here shows that it did not overwrite what the new
        // run had stored.
        Assert.Equal(RemoteVersion, GameBasic.RemoteResVersion);
        Assert.Equal(3, GameBasic.App2VersionState);
        Assert.Equal("hide", Page);
        Assert.Equal(steps, Steps().Length);
    }

    [Theory]
    [InlineData("no answer")]
    [InlineData("not json")]
    [InlineData("""{"update_type":"1"}""")]
    public void WithoutAReadableVersionAnswerTheConnectionPopupRetriesAndLeadsToSupport(string failure)
    {
        // A status of 500 is scripted three times because one attempt asks up to three times
        // before the popup shows. Unreadable text is not asked for again, so a single reply is
        // enough there.
        var failed = failure == "no answer" ? new[] { Reply.Status(500), Reply.Status(500), Reply.Status(500) } : new[] { Reply.Text(failure) };
        Server.Script(Watchdog, failed.Append(Reply.Text(Answer(RemoteVersion))).ToArray());
        StartGame();

        Launch(willHotUpdate: false);
        Host.RunUntil(() => Page == "forceUpdate", frameSeconds: 0.25);
        Assert.Equal("double", Popup.Controller("ctrBtn")!.SelectedPage);

        // Opening support leaves the popup in place, so confirm can still be tapped afterwards.
        Tap(Popup.Child<Engine.UI.UIButton>("btnSecondary")!);
        Assert.Equal(new[] { "E002" }, SupportScreens);

        Tap(Popup.Child<Engine.UI.UIButton>("btnConfirm")!);
        Assert.Equal("init", Page);
        Host.RunUntil(() => Done == 1);

        // This gives 4 requests for "no answer" and 2 for the unreadable texts. Step 2 is reported
        // once per attempt and not once per request, so it appears twice in both cases.
        Assert.Equal(failed.Length + 1, Server.CountOf(Watchdog));
        Assert.Equal(new[] { 2, 2, 3 }, Steps().Order());
        var errors = Logs.Texts(LogLevel.Error).ToArray();
        // A failed request logs nothing at error level, while an unreadable answer logs exactly
        // one error.
        if (failure == "no answer") Assert.Empty(errors);
        else Assert.StartsWith("hot update: the version answer cannot be read: ", Assert.Single(errors));
    }
}

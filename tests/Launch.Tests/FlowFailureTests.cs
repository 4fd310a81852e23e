/*
 * Drives the hot-update flow into a failure at one step and checks that it can be finished from
 * the popup. A test scripts the server and plants files on disk, calls StartGame and Launch, and
 * passes FailsThenRetryCompletes the action that removes the cause. That helper steps frames until
 * the popup shows, mends, taps confirm and waits for the completion. Where a second scripted reply
 * or the flow itself removes the cause, the action is empty. The last test has no failure and
 * checks what a plain run leaves in the folder.
 */
using System.Text;
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

/// <summary>
/// Failures that end a step of the flow: each gives the connection-failed popup, stores no manifest and runs no
/// completion action, and its retry completes the run once the cause is gone.
/// </summary>
public class FlowFailureTests : FlowTest
{
    private static readonly byte[] Theme = "wave"u8.ToArray();
    /// <summary>
    /// Built from PersistentFolder, so tests can plant a file or folder here before StartGame has
    /// run Init.
    /// </summary>
    private static string StoredManifestPath => Path.Combine(PersistentFolder, "HotUpdate", HAsset.ManifestName);
    private string RemoteManifestRoute => $"/a/{RemoteVersion}/etc2/manifest.json";

    /// <summary>A remote manifest whose two loose files are one path once separators are normalised.</summary>
    private static Manifest TwoEntriesOnePath() => Manifest(RemoteVersion,
        new ManifestFile { name = GameAppName, size = GameApp.Length, hash = TestDigest.Md5(GameApp) },
        new ManifestFile { name = "Audio/theme.wav", size = Theme.Length, hash = TestDigest.Md5(Theme) },
        new ManifestFile { name = "Audio\\theme.wav", size = Theme.Length, hash = TestDigest.Md5(Theme) });

    private void ServeGoodRemote() => ServeRemote((GameAppName, Reply.Bytes(GameApp), GameApp), ("Audio/theme.wav", Reply.Bytes(Theme), Theme));

    /// <summary>Runs until the popup shows; asserts that nothing was stored or completed, then mends and retries.</summary>
    private void FailsThenRetryCompletes(Action mend, string? storedBefore = null)
    {
        Host.RunUntil(() => Page == "forceUpdate", frameSeconds: 0.25);
        Assert.Equal("double", Popup.Controller("ctrBtn")!.SelectedPage);
        // Ten more frames give a late completion or a late write the chance to show before the
        // counts are checked.
        Host.Steps(10);
        Assert.Equal(0, Done);
        Assert.Equal(storedBefore, StoredVersion());

        mend();
        Tap(Popup.Child<Engine.UI.UIButton>("btnConfirm")!);
        Host.RunUntil(() => Done == 1);
        Assert.Equal(RemoteVersion, StoredVersion());
        Assert.Equal(GameApp, File.ReadAllBytes(GameBasic.PersistentDataPath + "/UnBundles/" + GameAppName));
    }

    /// <summary>
    /// Null when there is no file at the path. File.Exists is also false for a folder, so the test
    /// that blocks the path with one still reads null here.
    /// </summary>
    private string? StoredVersion() => File.Exists(StoredManifestPath) ? HUtils.LoadManifestLocal(StoredManifestPath).version : null;

    [Fact]
    public void ASyncThatRaisesIsNotTakenForDoneAndItsRetryCompletes()
    {
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGoodRemote();
        // Has to follow ServeGoodRemote: this later script for the same route replaces the good
        // manifest, while the loose files stay served. Calling ServeGoodRemote again as the
        // mending step puts the good manifest back.
        Server.Script(RemoteManifestRoute, Reply.Bytes(Gzip(TwoEntriesOnePath())));
        StartGame();

        Launch();

        FailsThenRetryCompletes(ServeGoodRemote);
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.Contains("duplicate loose file in manifest"));
    }

    [Fact]
    public void AStoredManifestOverWhichTheSyncRaisesIsSetAsideAtTheRetry()
    {
        Write(StoredManifestPath, Gzip(TwoEntriesOnePath()));
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGoodRemote();
        StartGame();

        Launch();

        // The planted manifest already carries 1.1.0, so that version is stored while the popup
        // shows. Nothing needs mending: the retry itself moves the file to ".broken" and fetches
        // the remote manifest, which is the one fetch counted below.
        FailsThenRetryCompletes(() => { }, storedBefore: RemoteVersion);
        Assert.Equal(1, Server.CountOf(RemoteManifestRoute));
        Assert.True(File.Exists(StoredManifestPath + ".broken"));
    }

    public static TheoryData<string> UnreadableManifests => new() { "random bytes", "html page", "gzip cut short" };

    [Theory]
    [MemberData(nameof(UnreadableManifests))]
    public void AnUnreadableRemoteManifestGivesThePopup(string kind)
    {
        var good = Gzip(Manifest(RemoteVersion, new ManifestFile { name = GameAppName, size = GameApp.Length, hash = TestDigest.Md5(GameApp) }));
        // The fixed seed gives the same 500 bytes on every run. The default arm is "gzip cut
        // short": the first half of a valid manifest, so its header is good and its end is
        // missing.
        var bad = kind switch
        {
            "random bytes" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 500),
            "html page" => Encoding.UTF8.GetBytes("<html><body>Welcome</body></html>"),
            _ => good[..(good.Length / 2)],
        };
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGameApp();
        Server.Script(RemoteManifestRoute, Reply.Bytes(bad), Reply.Bytes(good));
        StartGame();

        Launch();

        FailsThenRetryCompletes(() => { });
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("hAsset: load web manifest error:"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("\"\"")]
    public void AVersionAnswerWithoutUpdateVersionGivesThePopupAndBuildsNoRoute(string version)
    {
        // The theory value is raw JSON, null or a quoted empty string, so it goes in without
        // quotes of its own. The second reply is the good answer that the retry gets.
        Server.Script(Watchdog,
            Reply.Text($$"""{"err_code":"0","is_white_device":false,"update_type":0,"update_version":{{version}}}"""),
            Reply.Text(Answer(RemoteVersion)));
        ServeGameApp();
        StartGame();

        Launch();

        // The route check must come before the retry, because the retry does ask for files under
        // "/a/".
        Host.RunUntil(() => Page == "forceUpdate", frameSeconds: 0.25);
        Assert.DoesNotContain(Server.Requests, r => r.Path.StartsWith("/a/", StringComparison.Ordinal));
        FailsThenRetryCompletes(() => { });
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.Contains("no update_version"));
    }

    [Fact]
    public void AManifestThatCannotBeStoredGivesThePopupAndIsStoredAtTheRetry()
    {
        // A folder where the manifest file should be.
        Directory.CreateDirectory(Path.Combine(StoredManifestPath, "in-the-way"));
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGameApp();
        StartGame();

        Launch();

        // Recursive, because the blocking folder holds the "in-the-way" folder and a plain delete
        // fails on a folder that is not empty.
        FailsThenRetryCompletes(() => Directory.Delete(StoredManifestPath, recursive: true));
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("hot update: HotUpdateDone failed: "));
    }

    [Fact]
    public void ManifestLeftoversOfACutOffWriteAreRemovedAtTheNextStart()
    {
        var persistent = Path.Combine(PersistentFolder, "HotUpdate");
        Write(Path.Combine(persistent, ".0123456789abcdef.tmp"), [1, 2, 3]);
        Write(Path.Combine(persistent, "notes.tmp"), [1]);
        Server.Script(Watchdog, Reply.Text(Answer(RemoteVersion)));
        ServeGameApp();
        StartGame();

        Launch();
        Host.RunUntil(() => Done == 1);

        // Only the hex-named ".tmp" file goes; "notes.tmp" has the same extension and stays.
        // GetFiles promises no order, hence the sort, and it lists no subfolders, so the
        // downloaded files under UnBundles do not appear.
        Assert.Equal(new[] { "manifest.json", "notes.tmp" }, Directory.GetFiles(persistent).Select(Path.GetFileName).Order());
    }
}

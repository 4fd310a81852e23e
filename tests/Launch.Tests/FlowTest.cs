using System.Text;
using System.Text.Json;
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Json;
using Quorindal.Engine.Services;
using Quorindal.Engine.UI;
using Quorindal.Engine.Web;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

/// <summary>
/// The hot-update flow over a headless frame loop: a package with the screen's bundle and a manifest of version
/// 1.0.0, and a local server as backend ("/w") and asset server ("/a").
/// </summary>
public abstract class FlowTest : PackagedScreenTest
{
    protected const string LocalVersion = "1.0.0";
    protected const string RemoteVersion = "1.1.0";
    protected const string Watchdog = "/w/public/watchdog";
    protected const string GameStep = "/w/public/gamestep";
    protected const string GameAppName = "Assemblies/GameApp";

    /// <summary>The game's launch description, the loose file <see cref="GameAppName"/> of the remote version.</summary>
    protected static readonly byte[] GameApp = "{\"launchAssembly\":\"Game.dll\"}"u8.ToArray();

    protected FlowTest()
    {
        var screen = ScreenBundle;
        Write(Path.Combine(StreamingFolder, "Streaming", HAsset.ManifestName), Gzip(Manifest(LocalVersion, new ManifestFile { name = "UI/hotupdateui.bundle", isStreamingAsset = true, size = screen.Length, hash = TestDigest.Md5(screen) })));
        Server.Script(GameStep, Reply.Text("{}"));
    }

    protected ScriptedHttpServer Server { get; } = new();

    /// <summary>Completion actions run by the flow.</summary>
    protected int Done { get; private set; }

    /// <summary>Game basics started as the launcher does, over the local servers.</summary>
    protected void StartGame(bool updateFromRemote = true, string appVersion = "1.2.0")
    {
        var json = $$"""
            {"AppVersion":"{{appVersion}}","UpdateFromRemote":{{(updateFromRemote ? "true" : "false")}},"WorldUris":["{{Server.Url("/w")}}"],
             "AssetUris":["{{Server.Url("/a")}}"],"MarketUris":["https://store.example/app"]}
            """;
        GameBasic.Init(Config(json), true, "b1");
    }

    protected void Launch(bool willHotUpdate = true) => GameHotUpdate.Launch(() => Done++, willHotUpdate);

    protected static string Answer(string version, int updateType = 0, bool white = false) =>
        $$"""{"err_code":"0","is_white_device":{{(white ? "true" : "false")}},"update_type":{{updateType}},"update_version":"{{version}}"}""";

    /// <summary>Serves the remote manifest of <see cref="RemoteVersion"/> with loose files of these contents.</summary>
    protected void ServeRemote(params (string Name, Reply Reply, byte[] Body)[] files)
    {
        var entries = files.Select(f => new ManifestFile { name = f.Name, size = f.Body.Length, hash = TestDigest.Md5(f.Body) }).ToArray();
        Server.Script($"/a/{RemoteVersion}/etc2/manifest.json", Reply.Bytes(Gzip(Manifest(RemoteVersion, entries))));
        foreach (var f in files) Server.Script($"/a/{RemoteVersion}/etc2/UnBundles/{f.Name}", f.Reply);
    }

    /// <summary>Serves the remote manifest of <see cref="RemoteVersion"/> with <see cref="GameApp"/> as its one loose file.</summary>
    protected void ServeGameApp() => ServeRemote((GameAppName, Reply.Bytes(GameApp), GameApp));

    protected static UIComponent? Screen => UIRoot.Inst.Children.OfType<UIComponent>().FirstOrDefault(c => c.Name == "HotUpdate" && !c.IsDisposed);

    protected static string? Page => Screen?.Controller("ctr")?.SelectedPage;

    protected static UIComponent Popup => Screen!.Child<UIComponent>("comUpdatePopup")!;

    protected static UIProgressBar Bar => Screen!.Child<UIProgressBar>("prog")!;

    /// <summary>Step ids of the step reports the backend received, in arrival order.</summary>
    protected int[] Steps() => Server.Requests.Where(r => r.Path == GameStep).Select(r => StepId(r.BodyText)).ToArray();

    protected static int StepId(string reportBody) => JsonDocument.Parse(reportBody).RootElement.GetProperty("step_id").GetInt32();

    protected static Manifest Manifest(string version, params ManifestFile[] files) =>
        new() { version = version, textureFormat = "etc2", files = files.ToList() };

    protected static byte[] Gzip(Manifest manifest) => GzipBytes.Compress(Encoding.UTF8.GetBytes(JsonRecord.ToJson(manifest)));

    /// <summary>The frame loop goes first, so that the server's shutdown does not wait on its context.</summary>
    public override void Dispose()
    {
        base.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

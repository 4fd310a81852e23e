/*
 * Runs the whole program as a child process and judges it by its printed lines, exit code, files
 * and screenshots. A typical test starts a run on a home folder of its own, waits for a line,
 * types a command such as "stop asset", and waits for the line that shows its effect. WaitFor
 * searches from the first line unless it is given an index, so tests hand on the index of an
 * earlier match to keep older lines from satisfying a later wait. Messages are compared literally,
 * so rewording one in the program breaks tests here. Disposing a run kills a process that is still
 * alive, so a failed test does not leave its run behind.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.EndToEnd.Tests;

/// <summary>
/// The run command as a player meets it: the real client in its window against the local servers, driven through
/// the commands it takes on its standard input and checked on what it prints, on its files and on its screenshots.
/// </summary>
public class RunCommandTests
{
    /// <summary>Slow enough that the download spans many frames, fast enough that it takes a few seconds.</summary>
    private const string SlowDownload = "64";

    /// <summary>
    /// Has to match the colour the progress bar is drawn in; AssertProgressScreen looks for it at
    /// one point that must be filled and one that must not.
    /// </summary>
    private static readonly (byte R, byte G, byte B) BarFill = (255, 200, 61);

    /// <summary>
    /// The three runs share one home and build on each other: the second has to find what the first
    /// installed, and the third updates from it.
    /// </summary>
    [WindowFact]
    public void TheFirstRunUpdatesAndLaunchesTheGameTheSecondDownloadsNothingAndAPublishedEditDownloadsOnlyWhatChanged()
    {
        using var home = new RunHome();

        // First run: both versions are built, 1.0.1 is downloaded behind the progress screen, then the module runs.
        using (var run = RunCommand.Start(home.Root, "--rate", SlowDownload))
        {
            // These waits all search from the first line, so they prove that each line was
            // printed, not in which order.
            run.WaitFor("local run: building the application package, version 1.0.0");
            run.WaitFor("local run: publishing version 1.0.1 on the asset server");
            run.WaitFor("local run: persistent folder " + Path.Combine(home.Root, "persistent"));
            run.WaitFor("local run: loading screen at 30%");
            // The shot is asked for after the 30% line and awaited before going on, so at the slow
            // rate it catches the bar partly filled.
            var progress = new Screenshot(run.Shot(home.File("progress.png")));
            run.WaitFor("local run: loading screen at 100%");
            run.WaitFor("sample game: scene ready");
            var scene = new Screenshot(run.Shot(home.File("scene.png")));
            Assert.Equal(0, run.Quit());

            // Read after Quit, which returns once the process has ended and its output has been
            // read to the end, so the list is complete.
            var lines = run.Lines;
            Assert.True(lines.Count(l => l.StartsWith("local run: loading screen at ")) >= 5, "the bar moved through at least five steps of 10 %");
            Assert.Contains("[info] sample game: launched with the resource store of version 1.0.1", lines);
            Assert.Contains("[info] sample game: server list: 2 servers (1 Aurora Vale, 2 Ember Coast)", lines);
            Assert.Contains(lines, l => l.StartsWith("[info] sample game: signed in through the native SDK as account "));
            Assert.Contains(lines, l => l.StartsWith("[info] sample game: game server answered login: welcome, "));
            Assert.Contains(lines, l => l.StartsWith("[info] sample game: game server pushed tick: tick "));
            AssertProgressScreen(progress);
            AssertGameScene(scene);
        }
        home.AssertHoldsExactly("1.0.1");

        // Second run: everything is there already.
        using (var run = RunCommand.Start(home.Root))
        {
            run.WaitFor("sample game: scene ready");
            Assert.Equal(0, run.Quit());
            Assert.Contains("[info] ios真机 4：0", run.Lines);
            // Not one GET is allowed, so a client that is up to date does not even ask for the
            // manifest.
            Assert.DoesNotContain(run.Lines, l => l.Contains("hAsset: must downloading item") || l.StartsWith("asset server: GET"));
        }
        home.AssertHoldsExactly("1.0.1");

        // An edit of one scene's text, published as 1.0.2: the update downloads that scene's bundle and nothing else.
        var source = home.File("source");
        // A copy is edited and passed with --source, so the samples in the repository stay as they
        // are.
        CopyFolder(Path.Combine(RepoPaths.Root, "samples", "content"), source);
        File.WriteAllText(Path.Combine(source, "Assets/Game/Scenes/forest.txt"), "The pine forest under its first snow.\n");
        using (var run = RunCommand.Start(home.Root, "--source", source, "--publish", "1.0.2"))
        {
            run.WaitFor("local run: the backend now announces version 1.0.2");
            run.WaitFor("sample game: scene ready: store 1.0.2");
            Assert.Equal(0, run.Quit());
            var forest = "Bundles/" + home.Remote("1.0.2").bundles.Single(b => b.name == "scenes/forest").FileName();
            // The bundle's file name has to change with its content; with the same name in both
            // versions, the request list below would not show that the new bundle was fetched.
            Assert.NotEqual(forest, "Bundles/" + home.Remote("1.0.1").bundles.Single(b => b.name == "scenes/forest").FileName());
            // The manifest comes first, since it tells the client which bundle differs; after it
            // exactly one bundle may be requested.
            Assert.Equal(new[] { "/1.0.2/etc2/manifest.json", "/1.0.2/etc2/" + forest }, Requests(run));
            Assert.Single(run.Lines, l => l.Contains("hAsset: must downloading item"));
        }
        home.AssertHoldsExactly("1.0.2");
    }

    [WindowFact]
    public void TheAssetServerStoppedMidDownloadAndStartedAgainFinishesTheUpdateWithNoBadFileUnderAFinalName()
    {
        using var home = new RunHome();
        using var run = RunCommand.Start(home.Root, "--rate", SlowDownload);
        run.WaitFor("local run: loading screen at 30%");
        run.Type("stop asset");
        // This index is the starting point for the later waits, so that only lines from the stop
        // onwards count.
        var stopped = run.WaitFor("local run: the asset server is stopped").Index;
        run.WaitFor("hAsset: must downloaded item fail:ConnectionError", stopped);

        // While the server is down, every file under a final name is whole; some are still missing.
        var expected = home.Downloadable("1.0.1");
        // Files ending in .tmp are downloads still in progress and may be incomplete, so they are
        // left out of the check.
        var present = home.PersistentFiles().Where(p => !Path.GetFileName(p).EndsWith(".tmp")).ToList();
        Assert.All(present, p => Assert.True(expected.ContainsKey(p), p + " is no file of the version"));
        foreach (var path in present) home.AssertIntact(path, expected[path].Size, expected[path].Hash);
        // Guards the test itself: if everything had arrived before the stop, the checks above
        // would say nothing about an interrupted download.
        Assert.True(present.Count < expected.Count, "the download was cut off before it finished");

        // No retry is clicked here: the client has to finish the update by itself once the server
        // is back.
        run.Type("start asset");
        run.WaitFor("local run: the asset server is up", stopped);
        run.WaitFor("sample game: scene ready: store 1.0.1", stopped);
        Assert.Equal(0, run.Quit());
        home.AssertHoldsExactly("1.0.1");
    }

    [WindowFact]
    public void WithTheBackendDownTheConnectionFailedPopupShowsAndItsRetrySucceedsOnceTheBackendIsUp()
    {
        using var home = new RunHome();
        using var run = RunCommand.Start(home.Root, "--backend-down", "--rate", "0");
        var popup = run.WaitFor("local run: loading screen popup ");
        Assert.Equal("local run: loading screen popup \"Notice\": Unable to connect to the server. Please check your network settings and try again. [Support] [Retry]", popup.Line);
        // The same client line is waited for after the retry, so its absence here shows that the
        // client has not got that far without the backend.
        Assert.DoesNotContain(run.Lines, l => l.Contains("1.强更新测试"));

        run.Type("start backend");
        run.WaitFor("local run: the backend is up", popup.Index);
        ClickRetry(run);
        // Searched from the popup onwards, because an "init" page shown before the popup would not
        // prove that the retry did anything.
        run.WaitFor("local run: loading screen page \"init\"", popup.Index);
        run.WaitFor("[info] 1.强更新测试", popup.Index);
        run.WaitFor("sample game: scene ready: store 1.0.1", popup.Index);
        Assert.Equal(0, run.Quit());
    }

    // Each of the version check's three attempts waits out the client's 10 s without a byte, so this one takes over 30 s.
    [WindowFact]
    public void ABackendThatTakesTheVersionCheckAndNeverAnswersEndsInTheConnectionFailedPopupWhoseRetryWorksOnceItAnswers()
    {
        using var home = new RunHome();
        using var run = RunCommand.Start(home.Root, "--backend-down", "--rate", "0");
        var down = run.WaitFor("local run: loading screen popup ");
        run.Type("hang backend");
        run.WaitFor("local run: the backend is hanging on ", down.Index);
        ClickRetry(run);
        // Its index is needed for the next wait: a search from the first popup's index would find
        // that same popup again, since the starting line is included.
        var checking = run.WaitFor("local run: loading screen page \"init\"", down.Index);

        // Three attempts of 10 s make about 30 s, which fits into the 90 s that WaitFor allows.
        // Lowering that limit would hit this test first.
        var popup = run.WaitFor("local run: loading screen popup ", checking.Index);
        // A backend that stays silent has to look the same to the player as one that cannot be
        // reached.
        Assert.Equal(down.Line, popup.Line);
        // The hanging backend has taken requests by now but must not have logged any of them.
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("backend: "));

        run.Type("start backend");
        run.WaitFor("local run: the backend is up", popup.Index);
        ClickRetry(run);
        run.WaitFor("[info] 1.强更新测试", popup.Index);
        run.WaitFor("sample game: scene ready: store 1.0.1", popup.Index);
        Assert.Equal(0, run.Quit());
        home.AssertHoldsExactly("1.0.1");
    }

    [WindowFact]
    public void ARemoteManifestTheClientCannotReadEndsInTheConnectionFailedPopupWhoseRetryWorksOnceTheFileIsMended()
    {
        using var home = new RunHome();
        // Keeping the backend down holds the client at the popup, which gives time to damage the
        // published manifest before the client asks for it.
        using var run = RunCommand.Start(home.Root, "--backend-down", "--rate", "0");
        var down = run.WaitFor("local run: loading screen popup ");
        var manifest = home.RemoteManifestFile("1.0.1");
        var good = File.ReadAllBytes(manifest);
        // The asset server can still deliver this file, so the failure comes from reading its
        // content and not from the transfer.
        File.WriteAllText(manifest, "<html><body>Welcome</body></html>");
        run.Type("start backend");
        run.WaitFor("local run: the backend is up", down.Index);
        ClickRetry(run);

        var error = run.WaitFor("hAsset: load web manifest error:", down.Index);
        // Searched from the error line, so the popup has to follow the unreadable manifest and
        // cannot be the first one.
        var popup = run.WaitFor("local run: loading screen popup ", error.Index);
        Assert.Equal(down.Line, popup.Line);
        Assert.False(File.Exists(Path.Combine(home.Persistent, HAsset.ManifestName)), "nothing is stored as the installed manifest");

        // The file is mended while the servers keep running, so the retry has to fetch the
        // manifest anew to succeed.
        File.WriteAllBytes(manifest, good);
        ClickRetry(run);
        run.WaitFor("sample game: scene ready: store 1.0.1", popup.Index);
        Assert.Equal(0, run.Quit());
        home.AssertHoldsExactly("1.0.1");
    }

    // The run command asks for a display before it starts anything, so this one needs one too.
    [WindowFact]
    public void APortAlreadyTakenEndsTheRunWithAMessageThatSaysWhichAndNoStackTrace()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;
        using var home = new RunHome();
        // RunCommand.Start already passes --port 0 ahead of these options, so the later --port has
        // to win for the run to try the held port.
        using var run = RunCommand.Start(home.Root, "--port", port.ToString());

        Assert.Equal(1, run.WaitForExit());
        // Error output is collected line by line with this prefix, so a stack trace would add
        // lines and fail the single match.
        var error = Assert.Single(run.Lines, l => l.StartsWith("stderr: "));
        Assert.Equal($"stderr: local run: the backend cannot listen on 127.0.0.1:{port}: the port is already taken by another program. Stop that program, or choose other ports with --port <first port> (--port 0 takes any free ones).", error);
    }

    [WindowFact]
    public void CtrlCMidDownloadClosesTheClientAndEndsTheRun()
    {
        using var home = new RunHome();
        using var run = RunCommand.Start(home.Root, "--rate", SlowDownload);
        run.WaitFor("local run: loading screen at 30%");
        // Sends the signal through libc's kill, so this step needs a Unix-like system.
        run.Interrupt();
        Assert.Equal(0, run.WaitForExit());
        // The servers go on answering until the client has closed, and only then stop.
        var lines = run.Lines.ToList();
        var closed = lines.IndexOf("local run: the client has closed");
        // Has to come before the next check: a missing line gives -1, Take(-1) yields nothing, and
        // the search below would then pass without testing anything.
        Assert.True(closed >= 0, "the client closed");
        Assert.DoesNotContain(lines.Take(closed), l => l.StartsWith("asset server: cut off"));
    }

    // A client that has a version never fetches it again, so publishing an edit under that version would reach no one.
    [WindowFact]
    public void AVersionAlreadyOnTheAssetServerIsNotPublishedAgain()
    {
        using var home = new RunHome();
        // No earlier run is needed, because a run on a fresh home publishes 1.0.1 itself before it
        // comes to this option.
        using var run = RunCommand.Start(home.Root, "--publish", "1.0.1");

        Assert.Equal(1, run.WaitForExit());
        var error = Assert.Single(run.Lines, l => l.StartsWith("stderr: "));
        Assert.Equal("stderr: local run: version 1.0.1 is already on the asset server, and a client that has it does not fetch it again: publish the edit under a new version number.", error);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("local run: the backend now announces"));
    }

    // A second run would rewrite the first one's stage configuration, clean its downloads and share its log.
    [WindowFact]
    public void ASecondRunOnTheSameHomeEndsAtOnceNamingTheRunThatHoldsItAndTheFirstGoesOn()
    {
        using var home = new RunHome();
        // With the backend down the first run stays at its popup, and so holds the home for as
        // long as the test needs.
        using var first = RunCommand.Start(home.Root, "--backend-down");
        first.WaitFor("local run: loading screen popup ");
        var stage = Path.Combine(home.Root, "client", "StreamingAssets", "config.asset");
        var stageBefore = File.ReadAllText(stage);

        using (var second = RunCommand.Start(home.Root))
        {
            Assert.Equal(1, second.WaitForExit());
            // Compares the whole output, so the refused run may print nothing besides this line,
            // which has to carry the first run's process id.
            Assert.Equal(new[] { $"stderr: local run: the home {home.Root} is in use by another run (process {first.ProcessId}). Wait for it to end, or choose another home with --home <folder>." }, second.Lines);
        }
        Assert.Equal(stageBefore, File.ReadAllText(stage));

        first.Type("start backend");
        first.WaitFor("local run: the backend is up");
        Assert.Equal(0, first.Quit());

        // Once the first has ended, the home is free again; each start is marked in the log, whose lines carry their time.
        using (var again = RunCommand.Start(home.Root, "--backend-down"))
        {
            again.WaitFor("local run: loading screen popup ");
            Assert.Equal(0, again.Quit());
        }
        var log = File.ReadAllLines(Path.Combine(home.Root, "persistent", "client.log"));
        var starts = log.Where(l => l.StartsWith("==== ")).ToList();
        // Three runs were started but only two marks are expected: the refused one must not have
        // written to the log.
        Assert.Equal(2, starts.Count);
        // The doubled braces stand for single ones in an interpolated string, and the home path is
        // escaped because it may hold characters that have a meaning in a pattern.
        Assert.All(starts, l => Assert.Matches($@"^==== \d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d [+-]\d\d:\d\d start of application version 1\.0\.0, home {Regex.Escape(home.Root)}$", l));
        Assert.StartsWith("==== ", log[0]);
        // Picks lines by a level tag anywhere in them, so that the last check can still find one
        // lacking the time at its start. Lines without a tag, such as the start marks, are left
        // out.
        var lines = log.Where(l => Regex.IsMatch(l, @"\[(info|warning|error)\] ")).ToList();
        Assert.Contains(lines, l => l.EndsWith("[info] customer support: started, language en"));
        Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[(info|warning|error)\] ", l));
    }

    [WindowFact]
    public void AHomeThatCannotBeUsedEndsTheRunWithOneLineAndNoStackTrace()
    {
        using var folder = new TempFolder();
        var file = folder.File("taken");
        File.WriteAllText(file, "not a folder");
        // Two ways a home can be unusable: the path is itself a file, or it lies below a file so
        // that no folder can be made there.
        foreach (var root in new[] { file, Path.Combine(file, "home") })
        {
            using var run = RunCommand.Start(root);
            Assert.Equal(1, run.WaitForExit());
            var line = Assert.Single(run.Lines);
            // Only the beginning and the end are fixed; the reason in between is left open.
            Assert.StartsWith($"stderr: local run: the home {root} ", line);
            Assert.EndsWith(" with --home <folder>.", line);
        }
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    // The client compares three dotted numbers; any other version would be published and then fail the comparison.
    [Theory]
    [InlineData("abc")]
    [InlineData("1.0")]
    [InlineData("1.0.2.3.4")]
    [InlineData("v1.0.5")]
    [InlineData("../evil")]
    [InlineData("1.-1.0")]
    [InlineData("1.0.")]
    [InlineData("1.0.99999999999999999999")]
    public void AVersionThatIsNotThreeNumbersIsRefusedBeforeAnythingIsPublished(string version)
    {
        // RunHome must not create its root itself, or the check at the end that no such folder
        // exists could not hold.
        using var home = new RunHome();
        using var run = RunCommand.Start(home.Root, "--publish", version);

        // A refused option ends with 2, while a run that cannot go on ends with 1 in the other
        // tests. The test is no WindowFact, so the refusal has to come before a display is asked
        // for.
        Assert.Equal(2, run.WaitForExit());
        // Only the first line is fixed; more may follow as long as they go to standard error.
        Assert.Equal($"stderr: local run: --publish takes three numbers separated by dots, like 1.0.2, not \"{version}\"", run.Lines[0]);
        Assert.All(run.Lines, l => Assert.StartsWith("stderr: ", l));
        Assert.False(Directory.Exists(home.Root));
    }

    [WindowFact]
    public void TheLanguageOptionShowsTheClientsTextsInChineseOrEnglishAndIsKeptForLaterRuns()
    {
        using var home = new RunHome();
        const string chinese = "local run: loading screen popup \"提示\": 无法连接到服务器，请检查网络设置后重试。 [联系客服] [重试]";
        const string english = "local run: loading screen popup \"Notice\": Unable to connect to the server. Please check your network settings and try again. [Support] [Retry]";
        // The middle run passes no language and must still show Chinese, which proves the choice
        // was kept. The last one shows that the option overrides the kept choice.
        foreach (var (options, popup) in new[] { (new[] { "--language", "cn" }, chinese), (Array.Empty<string>(), chinese), (new[] { "--language", "en" }, english) })
        {
            using var run = RunCommand.Start(home.Root, options.Append("--backend-down").ToArray());
            Assert.Equal(popup, run.WaitFor("local run: loading screen popup ").Line);
            Assert.Equal(0, run.Quit());
        }
    }

    /// <summary>The progress screen mid-download: its art, the bar's gold fill over part of the track only, and the tip above it.</summary>
    private static void AssertProgressScreen(Screenshot shot)
    {
        // Only the shape is checked, 1334 / 750 or about 1.779 give or take 0.01, so the picture
        // itself may have another size.
        Assert.InRange(shot.Height / (float)shot.Width, 1334 / 750f - 0.01f, 1334 / 750f + 0.01f);
        Assert.True(shot.Colours(0, 1100) > 200, "the background art is drawn");
        const float barMiddle = 1218;
        // The two points lie on the same height near the left and right ends of the bar, so a shot
        // taken too early or too late fails one of the checks.
        Assert.True(Screenshot.Near(shot.At(85, barMiddle), BarFill), "the bar has begun to fill");
        Assert.False(Screenshot.Near(shot.At(660, barMiddle), BarFill), "the bar is not full");
        // Counts bright points: the sum runs from 0 to 765, so above 500 means an average of about
        // 167 or more per channel.
        Assert.True(shot.Rows(1146, 1186).Count(c => c.R + c.G + c.B > 500) > 100, "the tip line is written");
    }

    /// <summary>The game's lobby: the downloaded forest behind the title, and panels of text below it.</summary>
    private static void AssertGameScene(Screenshot shot)
    {
        var hero = shot.Rows(150, 450).ToList();
        // A point counts as forest when green clearly leads: (60, 100, 70) does, while (60, 90,
        // 60) does not, as 90 is not above 60 + 30. More than a third of the rows' points must
        // pass.
        Assert.True(hero.Count(c => c.G > c.R + 30 && c.G > c.B + 20) > hero.Count / 3, "the forest picture fills the top of the scene");
        Assert.True(shot.Colours(640, 1334) > 100, "the panels below hold text and pictures");
        // Headings are found by their gold with a tolerance of 30, which leaves room for blended
        // edges of the letters.
        Assert.True(shot.Rows(640, 1334).Count(c => Screenshot.Near(c, (255, 206, 92), 30)) > 500, "the gold headings are written");
    }

    /// <summary>What the asset server was asked for during a run, in order.</summary>
    private static List<string> Requests(RunCommand run) => run.Lines
        .Where(l => l.StartsWith("asset server: GET "))
        .Select(l => l["asset server: GET ".Length..l.LastIndexOf(" (", StringComparison.Ordinal)])
        .ToList();

    /// <summary>Clicks the centre of the retry button on the two-button popup, taken from the screen's package description.</summary>
    private static void ClickRetry(RunCommand run)
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Root, "samples/content/ui/HotUpdate/package.json"));
        // The package file may hold comments and trailing commas, which the parser rejects by
        // default.
        var package = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var button = package["components"]!["UpdatePopup"]!["children"]!.AsArray().Single(c => (string?)c!["name"] == "btnConfirm")!;
        // The place is taken from the button's entry for the "double" state, the layout with two
        // buttons; moving it in the package moves the click with it.
        var place = button["places"]!["ctrBtn"]!["double"]!.AsArray();
        // A place of 400, 700 and a size of 200 by 80, for instance, would type "click 500 740".
        run.Type($"click {(float)place[0]! + (float)button["width"]! / 2} {(float)place[1]! + (float)button["height"]! / 2}");
    }

    /// <summary>
    /// Copies files with their relative paths; empty folders are not carried over. The target has
    /// to be fresh, because File.Copy throws when a file already exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/*
 * Checks the UI kit from package description through object creation to drawing, clicks and text
 * layout, mostly against one JSON package, Kit, with the components Screen and Box. CreateScreen
 * registers that package when it is absent and builds a new Screen from it; a test then usually
 * attaches the screen to Root, changes something, and reads the outcome from the RecordingCanvas
 * that Draw returns or from what its click listeners recorded. Loader serves the package's
 * resources and notes loads and releases in two lists, from which the package tests judge sharing
 * and cleanup. The last two tests cover PackageSource, which turns a source folder into assets.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.UI;
using Xunit;

namespace Quorindal.UiKit.Tests;

public class UIKitTests : KitTest
{
    /// <summary>
    /// Positions and sizes expected by the tests come from here, so a change moves their numbers
    /// too. Controller c starts on page one, where label shows and box does not; page two reverses
    /// that and moves btn from (100, 100) to (250, 200). The picture pic fills the whole 400 x 300
    /// screen and comes first, so it lies beneath the other children and takes the clicks that none
    /// of them takes.
    /// </summary>
    private const string Description = """
        {
          "resources": ["a.png", "b.png", "MontserratAlternates-Bold.ttf", "NotoSansSC-Bold.ttf"],
          "fonts": { "Main": ["MontserratAlternates-Bold", "NotoSansSC-Bold"] },
          "components": {
            "Screen": {
              "width": 400, "height": 300,
              "controllers": { "c": ["one", "two"] },
              "children": [
                { "type": "image", "name": "pic", "x": 0, "y": 0, "width": 400, "height": 300, "image": "a" },
                { "type": "text", "name": "label", "x": 10, "y": 10, "width": 200, "height": 40, "text": "hello", "pages": { "c": ["one"] } },
                { "type": "button", "name": "btn", "x": 100, "y": 100, "width": 100, "height": 50, "image": "b", "title": "OK",
                  "places": { "c": { "two": [250, 200] } } },
                { "type": "progress", "name": "bar", "x": 0, "y": 280, "width": 400, "height": 20, "max": 50,
                  "trackColor": "#101010", "color": "#ffc83d", "inset": 2 },
                { "type": "component", "name": "box", "src": "Box", "x": 50, "y": 150, "pages": { "c": ["two"] } }
              ]
            },
            "Box": {
              "width": 100, "height": 100,
              "children": [ { "type": "rect", "name": "fill", "x": 0, "y": 0, "width": 100, "height": 100, "color": "#ff000080" } ]
            }
          }
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both lists start empty. An
    /// entry here reads "a.png:ImageAsset"; the matching one in _releases is just "a.png".
    /// </summary>
    private readonly List<string> _loads = new();
    private readonly List<string> _releases = new();

    /// <summary>
    /// Returns the asset with the action that the package runs to give it back. That action only
    /// records the name, so a test can compare what was released, and in which order, with what was
    /// loaded.
    /// </summary>
    private (Asset?, Action?) Loader(string name, string extension, Type type)
    {
        _loads.Add($"{name}{extension}:{type.Name}");
        // A picture is generated as 8 x 8 pixels under the requested name, while fonts are real
        // files, because the choice of a face depends on the characters it contains.
        Asset? asset = extension == ".png" ? new ImageAsset(name, Png(8, 8)) : LoadFromSources(name, extension, type).Item1;
        return (asset, () => _releases.Add(name + extension));
    }

    private UIComponent CreateScreen()
    {
        // The check keeps repeated calls on one package. Adding Kit again would replace it and
        // release the resources that earlier screens use.
        if (UIPackage.Find("Kit") == null) Assert.NotNull(AddPackage("Kit", Description, Loader));
        return Assert.IsType<UIComponent>(UIPackage.CreateObject("Kit", "Screen"));
    }

    [Fact]
    public void APackageLoadsEachResourceOnceAndItsRemovalReleasesWhatItLoaded()
    {
        // Set before the first screen is made, since label names no font of its own and its two
        // faces are loaded only through the default font.
        UIConfig.DefaultFont = "Main";
        CreateScreen();
        CreateScreen();
        // Loading follows first use by the children, not the order of "resources": pic needs
        // a.png, label the two faces, and btn comes last with b.png. The second screen adds no
        // entry.
        Assert.Equal(new[] { "a.png:ImageAsset", "MontserratAlternates-Bold.ttf:TextAsset", "NotoSansSC-Bold.ttf:TextAsset", "b.png:ImageAsset" }, _loads);
        // The face is fetched while the package still exists, so that its state can be examined
        // after the removal.
        var face = CreateScreen().Child<UIText>("label")!.Font!.Faces[0];
        Assert.Empty(_releases);

        Assert.True(UIPackage.Remove("Kit"));
        Assert.Equal(new[] { "a.png", "MontserratAlternates-Bold.ttf", "NotoSansSC-Bold.ttf", "b.png" }, _releases);
        Assert.True(face.IsReleased);
        Assert.Null(UIPackage.Find("Kit"));
        // With the package gone, creating an object gives null rather than an exception, and a
        // second removal reports false.
        Assert.Null(UIPackage.CreateObject("Kit", "Screen"));
        Assert.False(UIPackage.Remove("Kit"));
    }

    [Fact]
    public void AddingAPackageUnderATakenNameReleasesTheOldOne()
    {
        var old = CreateScreen();
        Assert.NotNull(old);
        var replacement = AddPackage("Kit", Description, Loader);
        // The old package had loaded a.png for its screen, so its name among the releases shows
        // that the replacement gave the old resources back.
        Assert.Contains("a.png", _releases);
        Assert.Same(replacement, UIPackage.Find("Kit"));
    }

    /// <summary>
    /// Each case pairs a description holding a fault with a piece of the message expected for it.
    /// The faults reach from syntax to meaning: S containing T containing S is refused as a cycle,
    /// and a page must exist in the named controller. Where both a resource and a font are null,
    /// the resource is the one looked for in the message.
    /// </summary>
    [Theory]
    [InlineData("{ \"components\": ", "not valid JSON")]
    [InlineData("""{ "components": { "S": { "children": [ { "type": "circle", "name": "x" } ] } } }""", "unknown type 'circle'")]
    [InlineData("""{ "components": { "S": { "children": [ { "type": "image", "name": "x", "image": "nope" } ] } } }""", "resource 'nope'")]
    [InlineData("""{ "components": { "S": { "controllers": { "c": ["a"] }, "children": [ { "type": "rect", "name": "x", "pages": { "c": ["b"] } } ] } } }""", "unknown page b of c")]
    [InlineData("""{ "components": { "S": { "children": [ { "type": "rect", "name": "x", "pages": { "d": ["a"] } } ] } } }""", "unknown controller d")]
    [InlineData("""{ "components": { "S": { "children": [ { "type": "component", "name": "x", "src": "T" } ] }, "T": { "children": [ { "type": "component", "name": "y", "src": "S" } ] } } }""", "contains itself")]
    [InlineData("""{ "components": { "S": { "children": [ { "type": "rect", "name": "x", "color": "red" } ] } } }""", "#rrggbb")]
    [InlineData("""{ "resources": ["a.gif"] }""", "a.gif")]
    [InlineData("""{ "components": { "S": { "children": [ { "type": "progress", "name": "p", "max": 0 } ] } } }""", "maximum must be above 0")]
    [InlineData("""{ "components": { "S": { "children": null } } }""", "Children")]
    [InlineData("""{ "components": { "S": { "children": [null] } } }""", "a child of S is null")]
    [InlineData("""{ "components": { "S": null } }""", "component S is null")]
    [InlineData("""{ "resources": [null], "fonts": { "f": null } }""", "resource file name is null")]
    [InlineData("""{ "fonts": { "f": null } }""", "font f has no faces")]
    [InlineData("""{ "components": { "S": { "controllers": { "c": ["a"] }, "children": [ { "type": "rect", "name": "x", "places": { "c": { "a": null } } } ] } } }""", "a place is [x, y]")]
    public void ABrokenDescriptionIsRefusedWithAnErrorNamingTheFault(string description, string fault)
    {
        // Refusal means three things together: no package is returned, an error names both the
        // package and the fault, and nothing stays registered under the name.
        Assert.Null(AddPackage("Broken", description, Loader));
        Assert.Contains(Logs.Texts(LogLevel.Error), l => l.StartsWith("ui package Broken: ") && l.Contains(fault));
        Assert.Null(UIPackage.Find("Broken"));
    }

    [Fact]
    public void ObjectsAreMadeByNameWithTheirChildrenFoundByNameAndType()
    {
        var screen = CreateScreen();
        Assert.Null(UIPackage.CreateObject("Kit", "Nothing"));
        Assert.Null(UIPackage.CreateObject("NoPackage", "Screen"));
        Assert.Equal((400f, 300f), (screen.Width, screen.Height));
        Assert.Equal("hello", screen.Child<UIText>("label")!.Text);
        Assert.Equal("OK", screen.Child<UIButton>("btn")!.Title);
        // The name exists but belongs to a button, so the typed lookup gives null just as a
        // missing name does.
        Assert.Null(screen.Child<UIText>("btn"));
        Assert.Null(screen.Child("missing"));
        var box = screen.Child<UIComponent>("box")!;
        Assert.Equal((100f, 100f), (box.Width, box.Height));
        // The colour is written #rrggbbaa: in #ff000080 the last pair, 80 hexadecimal, is an alpha
        // of 128.
        Assert.Equal(new Rgba(255, 0, 0, 128), box.Child<UIRect>("fill")!.Color);
        Assert.NotSame(screen, CreateScreen());
    }

    [Fact]
    public void TheSelectedPageDecidesWhichChildrenShowAndWhereTheyStand()
    {
        var screen = CreateScreen();
        Root.AddChild(screen);
        var pages = screen.Controller("c")!;
        Assert.Equal("one", pages.SelectedPage);

        var one = Draw();
        Assert.Contains("hello", one.Texts);
        // The half-transparent red occurs only in Box's fill, so its absence shows that box is
        // hidden on page one.
        Assert.DoesNotContain(one.Rects, r => r.Color == new Rgba(255, 0, 0, 128));
        Assert.Contains(one.Pictures, p => p.Image.Name == "b" && (p.X, p.Y) == (100, 100));

        pages.SelectedPage = "two";
        var two = Draw();
        Assert.DoesNotContain("hello", two.Texts);
        // The fill stands at (0, 0) inside box and box at (50, 150) on the screen, so it is drawn
        // at their sum.
        Assert.Contains(two.Rects, r => r.Color == new Rgba(255, 0, 0, 128) && (r.X, r.Y) == (50, 150));
        Assert.Contains(two.Pictures, p => p.Image.Name == "b" && (p.X, p.Y) == (250, 200));

        // An unknown page leaves the selection as it was and logs a warning.
        pages.SelectedPage = "three";
        Assert.Equal("two", pages.SelectedPage);
        Assert.Contains(Logs.Texts(LogLevel.Warning), l => l.Contains("no page three"));

        // Page two is still selected, so the page alone would show box; an object needs both its
        // page and Visible to be drawn.
        screen.Child("box")!.Visible = false;
        Assert.DoesNotContain(Draw().Rects, r => r.Color == new Rgba(255, 0, 0, 128));
    }

    private sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void AClickListNeverHoldsTheSameTargetAndMethodTwice()
    {
        var list = new ClickList();
        var first = new Counter();
        var second = new Counter();
        // Each mention of first.Hit creates a new delegate, yet delegates with the same target and
        // method are equal, so the second Add is refused. second.Hit has another target and is
        // accepted.
        Assert.True(list.Add(first.Hit));
        Assert.False(list.Add(first.Hit));
        Assert.True(list.Add(second.Hit));
        Action lambda = () => first.Count += 10;
        Assert.True(list.Add(lambda));
        Assert.False(list.Add(lambda));
        Assert.Equal(3, list.Count);

        list.Invoke();
        // first gets 1 from Hit and 10 from the lambda, second gets 1 from its own Hit. A listener
        // held twice would raise these sums.
        Assert.Equal((11, 1), (first.Count, second.Count));
        Assert.True(list.Remove(first.Hit));
        Assert.False(list.Contains(first.Hit));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void AClickRunsTheDeepestShownObjectUnderItAndItsParents()
    {
        var screen = CreateScreen();
        Root.AddChild(screen);
        var runs = new List<string>();
        // The loop variable is new in each round, so every listener records its own name.
        foreach (var name in new[] { "label", "btn", "box", "pic" }) screen.Child(name)!.Clicks.Add(() => runs.Add(name));
        // This listener is added before the one that records "screen", so the later expectations
        // also show that a failing listener is logged and does not stop those after it.
        screen.Clicks.Add(() => throw new InvalidOperationException("listener fails"));
        screen.Clicks.Add(() => runs.Add("screen"));

        // The point lies in btn, which covers 100 to 200 across and 100 to 150 down. The click
        // runs btn and then its parent; pic lies there too but is a sibling beneath, so it does
        // not run.
        Assert.True(Root.Click(120, 120));
        Assert.Equal(new[] { "btn", "screen" }, runs);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("listener fails"));

        runs.Clear();
        Root.Click(20, 20);
        // On page one box is hidden and the click falls through to pic. On page two the same point
        // meets box's fill, which has no listener, and box runs as its parent.
        Root.Click(60, 160);
        Assert.Equal(new[] { "label", "screen", "pic", "screen" }, runs);

        runs.Clear();
        screen.Controller("c")!.SelectedPage = "two";
        Root.Click(20, 20);
        Root.Click(60, 160);
        Assert.Equal(new[] { "pic", "screen", "box", "screen" }, runs);

        runs.Clear();
        // The point is outside the 400 x 300 screen, so nothing takes the click and the result is
        // false. A disposed screen no longer takes clicks either.
        Assert.False(Root.Click(500, 500));
        screen.Dispose();
        Assert.False(Root.Click(120, 120));
        Assert.Empty(runs);
    }

    [Fact]
    public void AListenerThatChangesTheListRunsOncePerClick()
    {
        var screen = CreateScreen();
        Root.AddChild(screen);
        var button = screen.Child<UIButton>("btn")!;
        var runs = 0;
        void Again()
        {
            // The listener clears the list and adds itself again while the list is being run. A
            // run that picked up the new entry would call it again without end.
            runs++;
            button.Clicks.Clear();
            button.Clicks.Add(Again);
        }
        button.Clicks.Add(Again);
        Root.Click(120, 120);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void AClickPostedFromAnotherThreadReachesTheRootThroughTheSceneOnTheMainThread()
    {
        using var host = new HeadlessHost();
        var screen = CreateScreen();
        Root.AddChild(screen);
        var threads = new List<int>();
        screen.Child("btn")!.Clicks.Add(() => threads.Add(Environment.CurrentManagedThreadId));
        // Taken on the test's thread and handed to the worker, which only posts the click to it.
        var context = FrameLoop.Context;
        var worker = new Thread(() => context.Post(_ => Drawables.Click(120, 120), null));
        worker.Start();
        worker.Join();
        // The worker has ended, yet nothing has run: a posted click waits until host.Step handles
        // it on the context's thread.
        Assert.Empty(threads);
        host.Step();
        Assert.Equal(new[] { FrameLoop.Context.Thread.ManagedThreadId }, threads);
    }

    /// <summary>
    /// The columns are the value set, the value kept and the fraction of the maximum, 50. Values
    /// are clamped, so 80 becomes 50 and -3 becomes 0; NaN counts as 0 and positive infinity as the
    /// maximum.
    /// </summary>
    [Theory]
    [InlineData(25, 25, 0.5)]
    [InlineData(0, 0, 0)]
    [InlineData(-3, 0, 0)]
    [InlineData(80, 50, 1)]
    [InlineData(double.NaN, 0, 0)]
    [InlineData(double.PositiveInfinity, 50, 1)]
    public void AProgressBarHoldsItsValueWithinZeroAndItsMaximum(double set, double value, double fraction)
    {
        var screen = CreateScreen();
        Root.AddChild(screen);
        var bar = screen.Child<UIProgressBar>("bar")!;
        Assert.Equal(50, bar.Max);
        bar.Value = set;
        Assert.Equal((value, fraction), (bar.Value, bar.Fraction));
        // This is the bar's own colour, #ffc83d, which tells the fill from the track. The inset of
        // 2 leaves 396 x 16 of the 400 x 20 bar, starting at (2, 282), so a value of 25 fills 198.
        // An empty bar draws no fill at all.
        var fill = Draw().Rects.Where(r => r.Color == new Rgba(255, 200, 61)).ToList();
        if (fraction == 0) Assert.Empty(fill);
        else Assert.Equal((2f, 282f, 396f * (float)fraction, 16f), (fill.Single().X, fill.Single().Y, fill.Single().Width, fill.Single().Height));
    }

    [Fact]
    public void TheContentScaleMatchesTheDesignWidthToTheScreen()
    {
        var screen = CreateScreen();
        var box = UIPackage.CreateObject("Kit", "Box")!;
        Root.AddChildAt(screen, 0);
        Root.AddChildAt(box, 0);
        Assert.Equal(new UIObject[] { box, screen }, Root.Children);
        // Called before the screen size changes: the checks below show that full screen and
        // centring are kept up when Root is resized.
        screen.MakeFullScreen();
        screen.Center();
        box.Center();

        Root.SetScreenSize(1500, 3000);
        // 1500 / 750 gives 2, and 3000 / 2 a height of 1500. The 100 x 100 box is then centred at
        // (325, 700).
        Assert.Equal(2f, Root.ContentScaleFactor);
        Assert.Equal((750f, 1500f), (Root.Width, Root.Height));
        Assert.Equal((0f, 0f, 750f, 1500f), (screen.X, screen.Y, screen.Width, screen.Height));
        Assert.Equal((325f, 700f), (box.X, box.Y));

        var canvas = new RecordingCanvas(1080, 2340);
        // Drawing takes over the canvas size: 1080 / 750 is 1.44 and 2340 / 1.44 is 1625. The
        // picture keeps its 400 x 300 units and is drawn as 576 x 432 pixels.
        Root.Draw(canvas);
        Assert.Equal(1.44f, Root.ContentScaleFactor, 4);
        Assert.Equal((750f, 1625f), (screen.Width, MathF.Round(screen.Height, 2)));
        var pic = canvas.Pictures.Single(p => p.Image.Name == "a");
        Assert.Equal((0f, 0f, 576f, 432f), (pic.X, pic.Y, pic.Width, MathF.Round(pic.Height, 3)));

        var runs = 0;
        screen.Child("btn")!.Clicks.Add(() => runs++);
        // Clicks arrive in screen pixels and are divided by the scale, so this one lands at (120,
        // 120), inside btn.
        Root.Click(120 * 1.44f, 120 * 1.44f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void TextsTakeTheFirstFaceOfTheDefaultFontThatHasEveryCharacter()
    {
        UIConfig.DefaultFont = "Main";
        var screen = CreateScreen();
        Root.AddChild(screen);
        var label = screen.Child<UIText>("label")!;
        Assert.Equal("Main", label.Font!.Name);
        Assert.Equal("MontserratAlternates-Bold", Draw().Lines.Single(l => l.Text == "hello").Face!.Name);
        label.Text = "提示 OK";
        // One face serves the whole text: the first lacks the Chinese characters, so "OK" is drawn
        // with the second as well.
        Assert.Equal("NotoSansSC-Bold", Draw().Lines.Single(l => l.Text == "提示 OK").Face!.Name);

        UIConfig.DefaultFont = "Unknown";
        var plain = CreateScreen().Child<UIText>("label")!;
        Assert.Null(plain.Font);
        Assert.Contains(Logs.Texts(LogLevel.Warning), l => l.Contains("no font Unknown"));
    }

    /// <summary>
    /// The measure counts characters, so each width is a number of characters. "abc def" fits 7
    /// exactly, and the space at a break is dropped. A word longer than the width stays whole, and
    /// "。" may not begin a line, so it stays on the first line although that makes three where two
    /// fit.
    /// </summary>
    [Theory]
    [InlineData("abc def ghi", 7, new[] { "abc def", "ghi" })]
    [InlineData("abcdefghij klm", 4, new[] { "abcdefghij", "klm" })]
    [InlineData("正在下载游戏资源", 3, new[] { "正在下", "载游戏", "资源" })]
    [InlineData("提示。好", 2, new[] { "提示。", "好" })]
    [InlineData("Retry 重试", 6, new[] { "Retry", "重试" })]
    [InlineData("one\ntwo", 20, new[] { "one", "two" })]
    public void WrappedTextBreaksBetweenWordsAndBetweenIdeographs(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, t => t.EnumerateRunes().Count()));
    }

    [Fact]
    public void APackageSourceBecomesTheDescriptionAssetAndOneAssetPerFile()
    {
        var assets = PackageSource.BuildAssets(ScreenSourceFolder, "Assets/HotUpdateUI/");
        var description = Assert.IsType<TextAsset>(assets[0]);
        Assert.Equal("Assets/HotUpdateUI/HotUpdate_fui.bytes", description.Name);
        // package.json keeps its bytes but takes the description's asset name, and comes first.
        Assert.Equal(File.ReadAllBytes(Path.Combine(ScreenSourceFolder, "package.json")), description.Bytes);
        Assert.IsType<ImageAsset>(assets.Single(a => a.Name == "Assets/HotUpdateUI/bg.png"));
        Assert.IsType<TextAsset>(assets.Single(a => a.Name == "Assets/HotUpdateUI/NotoSansSC-Bold.ttf"));
        Assert.Contains(assets, a => a.Name == "Assets/HotUpdateUI/OFL-NotoSansSC.txt");
        Assert.Equal(Directory.GetFiles(ScreenSourceFolder).Length, assets.Count);
    }

    [Fact]
    public void APackageSourceWithAMissingResourceOrABrokenDescriptionIsRefused()
    {
        using var folder = new TestSupport.TempFolder();
        var source = Directory.CreateDirectory(Path.Combine(folder.Path, "Pack")).FullName;
        File.WriteAllText(Path.Combine(source, "package.json"), """{ "resources": ["gone.png"] }""");
        // ContentBuild.ScreenFile turns both exception types of this test into a ContentException,
        // so a change of type here affects how the tool reports a bad screen package.
        Assert.Throws<FileNotFoundException>(() => PackageSource.BuildAssets(source, "p/"));
        // The closing brace is missing and so is gone.png; the different exception shows that the
        // syntax fault is reported first.
        File.WriteAllText(Path.Combine(source, "package.json"), """{ "resources": ["gone.png"] """);
        Assert.Throws<InvalidDataException>(() => PackageSource.BuildAssets(source, "p/"));
    }

    /// <summary>
    /// Each call records on a fresh canvas, so a test sees a single frame and nothing left from
    /// earlier ones.
    /// </summary>
    private static RecordingCanvas Draw()
    {
        var canvas = new RecordingCanvas();
        Root.Draw(canvas);
        return canvas;
    }
}

/*
 * Runs WindowHost in a real window and judges it by saved screenshots, the window's measured place
 * and the captured log. Small components, Quadrants and Picture, supply known content through
 * IDrawable, and RunFrame advances the host one frame at a time. A screenshot must be requested
 * before the frame that is to save it, and the tests read the files back after the window is
 * closed.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Window;
using Quorindal.TestSupport;
using Raylib_cs;
using Xunit;

namespace Quorindal.Engine.Window.Tests;

public class WindowHostTests
{
    /// <summary>
    /// Fills the top left quarter red and the bottom right quarter blue and leaves the other two
    /// untouched, so wrong scaling or a flipped image shows at the sampled points.
    /// </summary>
    private sealed class Quadrants : Component, IDrawable
    {
        public int Frames;
        public int DrawOrder => 0;

        protected override void OnFrame() => Frames++;

        public void Draw(ICanvas canvas)
        {
            canvas.FillRect(0, 0, canvas.Width / 2, canvas.Height / 2, new Rgba(255, 0, 0));
            canvas.FillRect(canvas.Width / 2, canvas.Height / 2, canvas.Width / 2, canvas.Height / 2, new Rgba(0, 0, 255));
        }
    }

    [WindowFact]
    public void DrawsTheSceneScaledToThePortraitWindowAndSavesAScreenshot()
    {
        using var folder = new TempFolder();
        var shot = folder.File("shot.png");
        Quadrants quadrants;
        using (var window = new WindowHost("test", windowHeight: 667))
        {
            quadrants = new EngineObject("quadrants").AddComponent<Quadrants>();
            window.RunFrame();
            // The request comes between the two frames, so the second one saves the picture.
            window.RequestScreenshot(shot);
            window.RunFrame();
        }
        // One OnFrame for each RunFrame; taking the screenshot must not advance the scene a
        // further time.
        Assert.Equal(2, quadrants.Frames);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The design's 750 x 1334 at a height of 667 is half size, so 375 wide.
            Assert.Equal((375, 667), (image.Width, image.Height));
            // The quarters meet near (187, 333), so these three points lie well inside the red,
            // the blue and an unpainted quarter, which stays black.
            AssertColor(image, 90, 160, 255, 0, 0);
            AssertColor(image, 280, 500, 0, 0, 255);
            AssertColor(image, 280, 160, 0, 0, 0);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void EveryScreenshotAskedForInOneFrameIsSaved()
    {
        using var folder = new TempFolder();
        var shots = new[] { folder.File("first.png"), folder.File("sub/second.png") };
        using (var window = new WindowHost("test", windowHeight: 667))
        {
            new EngineObject("quadrants").AddComponent<Quadrants>();
            foreach (var shot in shots) window.RequestScreenshot(shot);
            window.RunFrame();
        }
        Assert.All(shots, shot => Assert.True(File.Exists(shot), shot + " was saved"));
        // Both requests were waiting when the single frame ran, so the two files must hold the
        // same picture.
        Assert.Equal(File.ReadAllBytes(shots[0]), File.ReadAllBytes(shots[1]));
    }

    // Without a window manager the window stays where it is put, so a window placed for a smaller size runs off the screen.
    [WindowFact]
    public void TheWindowFitsItsMonitorInTheDesignsShapeAndIsCentredAtItsFinalSize()
    {
        using var window = new WindowHost("test");
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        // Window positions are desktop coordinates, so the monitor's origin is taken off to
        // measure from its own corner.
        var position = Raylib.GetWindowPosition() - origin;
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // Whole pixels cannot match 750 / 1334, about 0.562, exactly, hence the tolerance.
        Assert.InRange(width / (float)height, 750 / 1334f - 0.005f, 750 / 1334f + 0.005f);
        Assert.True(width <= screenWidth && height <= screenHeight, $"a {width} x {height} window fits a {screenWidth} x {screenHeight} monitor");
        // Half the space left over, give or take a pixel for rounding: a window 540 wide on a
        // monitor 1920 wide belongs at 690.
        Assert.InRange(position.X, (screenWidth - width) / 2f - 1, (screenWidth - width) / 2f + 1);
        Assert.InRange(position.Y, (screenHeight - height) / 2f - 1, (screenHeight - height) / 2f + 1);
    }

    private sealed class Picture : Component, IDrawable
    {
        /// <summary>
        /// Must be set before the first frame, because Draw uses it without a check.
        /// </summary>
        public ImageAsset? Image;
        public int DrawOrder => 0;

        public void Draw(ICanvas canvas) => canvas.Image(Image!, 0, 0, 100, 100);
    }

    [WindowFact]
    public void AnImageWhoseDataIsDamagedBehindAnIntactHeaderIsReportedOnce()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        using (var window = new WindowHost("test", windowHeight: 667))
        {
            var intact = Png(folder.File("intact.png"));
            // A copy, so the intact picture keeps its bytes. In the fill below, 41 is the 8-byte
            // signature, the 25-byte header chunk and the 8 bytes of length and type that open the
            // data chunk; the 12 bytes spared at the end are the closing chunk.
            var damaged = intact.ToArray();
            // Signature and header stay; the image data and its chunk's checksum do not.
            Array.Fill(damaged, (byte)0x5A, 41, damaged.Length - 41 - 12);
            new EngineObject("intact").AddComponent<Picture>().Image = new ImageAsset("intact.png", intact);
            new EngineObject("damaged").AddComponent<Picture>().Image = new ImageAsset("damaged.png", damaged);
            window.RunFrame();
            window.RunFrame();
        }
        // Two frames tried to draw the damaged image, yet exactly one warning is expected, and
        // none for the intact one.
        Assert.Equal(new[] { "canvas: image damaged.png cannot be decoded and is not drawn" }, log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Has Raylib write the picture, so the bytes form a complete PNG. The image lives in native
    /// memory and is freed even when the export fails.
    /// </summary>
    private static byte[] Png(string path)
    {
        var image = Raylib.GenImageColor(16, 16, Color.Gold);
        try
        {
            Assert.True(Raylib.ExportImage(image, path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return File.ReadAllBytes(path);
    }

    private static void AssertColor(Image image, int x, int y, byte r, byte g, byte b)
    {
        // Alpha is left out of the comparison.
        var c = Raylib.GetImageColor(image, x, y);
        Assert.Equal((r, g, b), (c.R, c.G, c.B));
    }
}

using Quorindal.Engine.Window;
using Quorindal.TestSupport;
using Raylib_cs;
using Xunit;

namespace Quorindal.Launch.Tests;

/// <summary>The hot-update screen drawn in a real window, checked on its screenshot.</summary>
public class ScreenWindowTests : ScreenTest
{
    private const int WindowHeight = 1000;
    private const float Scale = WindowHeight / 1334f;
    private static readonly (byte R, byte G, byte B) Fill = (255, 200, 61);

    public ScreenWindowTests() => StartGame();

    [WindowFact]
    public void TheProgressPageShowsTheBarAtItsFractionAndTheChineseTipInChineseGlyphs()
    {
        const long total = 10 * 1024 * 1024;
        var chinese = Folder("chinese.png");
        var questionMarks = Folder("question-marks.png");
        using (var window = new WindowHost("screen", WindowHeight))
        {
            var ui = Screen();
            ui.SetCtrPage("show");
            ui.SetProgress(3 * 1024 * 1024, total);
            Shoot(window, chinese);
            var tip = Part<Engine.UI.UIText>("txtTip");
            Assert.Equal("正在下载游戏资源，请保持网络畅通(3.00M/10.00M)", tip.Text);
            tip.Text = new string('?', 16) + "(3.00M/10.00M)";
            Shoot(window, questionMarks);
            ui.Dispose();
        }

        var image = Raylib.LoadImage(chinese);
        try
        {
            // The bar's fill starts 5 units inside the track and spans 30 % of the 610 units within.
            var fillEnd = 65 + 5 + 610 * 0.3f;
            var middle = 1200 + 18;
            Assert.Equal(Fill, Pixel(image, 80, middle));
            Assert.Equal(Fill, Pixel(image, fillEnd - 6, middle));
            Assert.NotEqual(Fill, Pixel(image, fillEnd + 6, middle));
            Assert.NotEqual(Fill, Pixel(image, 600, middle));

            // A face without Chinese glyphs would draw each ideograph as a question mark: the tip must look unlike that.
            var ink = Ink(image);
            var fallback = Raylib.LoadImage(questionMarks);
            var differing = Differing(image, fallback);
            Raylib.UnloadImage(fallback);
            Assert.True(ink > 300, $"the tip line drew {ink} bright pixels");
            Assert.True(differing > ink / 2, $"{differing} of {ink} tip pixels differ from question marks");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Shoot(WindowHost window, string path)
    {
        window.RunFrame();
        window.RequestScreenshot(path);
        window.RunFrame();
    }

    private static (byte, byte, byte) Pixel(Image image, float designX, float designY)
    {
        var c = Raylib.GetImageColor(image, (int)(designX * Scale), (int)(designY * Scale));
        return (c.R, c.G, c.B);
    }

    /// <summary>Bright pixels in the tip line's box, where the background is dark.</summary>
    private static int Ink(Image image) => TipPixels().Count(p => Brightness(image, p) > 450);

    /// <summary>Pixels of the tip line's box whose brightness differs widely between the two screenshots.</summary>
    private static int Differing(Image a, Image b) => TipPixels().Count(p => Math.Abs(Brightness(a, p) - Brightness(b, p)) > 300);

    private static IEnumerable<(int X, int Y)> TipPixels()
    {
        for (var y = (int)(1146 * Scale); y < (int)(1186 * Scale); y++)
        {
            for (var x = (int)(40 * Scale); x < (int)(710 * Scale); x++) yield return (x, y);
        }
    }

    private static int Brightness(Image image, (int X, int Y) p)
    {
        var c = Raylib.GetImageColor(image, p.X, p.Y);
        return c.R + c.G + c.B;
    }
}

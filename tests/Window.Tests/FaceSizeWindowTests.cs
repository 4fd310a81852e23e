using Quorindal.Engine;
using Quorindal.Engine.Window;
using Quorindal.TestSupport;
using Raylib_cs;
using Xunit;

namespace Quorindal.Engine.Window.Tests;

/// <summary>The screen's Latin and Chinese faces drawn at one size in a real window.</summary>
public class FaceSizeWindowTests
{
    private static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "fonts");
    private const float Size = 200;
    private const int WindowHeight = 667;

    private sealed class TwoFaces : Component, IDrawable
    {
        public FontFace? Latin, Chinese;
        public int DrawOrder => 0;

        public void Draw(ICanvas canvas)
        {
            canvas.Text("K", 50, 400, Size, new Rgba(255, 255, 255), Latin);
            canvas.Text("K", 450, 400, Size, new Rgba(255, 255, 255), Chinese);
        }
    }

    // Each face has a capital K; their capitals stand 0.700 and 0.733 em high. A face sized by its full line height
    // (the Chinese one's is 1.448 em against 1.219) would draw its K about 12 % shorter instead of 5 % taller.
    [WindowFact]
    public void BothFacesDrawTheirEmAtTheSameSize()
    {
        using var folder = new TempFolder();
        var shot = folder.File("faces.png");
        using (var window = new WindowHost("faces", WindowHeight))
        {
            var drawn = new EngineObject("faces");
            var faces = drawn.AddComponent<TwoFaces>();
            faces.Latin = Face("MontserratAlternates-Bold.ttf");
            faces.Chinese = Face("NotoSansSC-Bold.ttf");
            window.RunFrame();
            window.RequestScreenshot(shot);
            window.RunFrame();
            EngineObject.Destroy(drawn);
            window.RunFrame();
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            var ratio = InkHeight(image, image.Width / 2, image.Width) / (float)InkHeight(image, 0, image.Width / 2);
            Assert.InRange(ratio, 0.733f / 0.700f - 0.03f, 0.733f / 0.700f + 0.03f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static FontFace Face(string file) => new(file, File.ReadAllBytes(Path.Combine(FontFolder, file)));

    /// <summary>The number of rows between the first and the last bright pixel in the columns from <paramref name="left"/> to <paramref name="right"/>.</summary>
    private static int InkHeight(Image image, int left, int right)
    {
        var rows = Enumerable.Range(0, image.Height).Where(y => Enumerable.Range(left, right - left).Any(x => Raylib.GetImageColor(image, x, y).R > 128)).ToList();
        Assert.NotEmpty(rows);
        return rows[^1] - rows[0] + 1;
    }
}

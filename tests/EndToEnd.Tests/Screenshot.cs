using Raylib_cs;

namespace Quorindal.EndToEnd.Tests;

/// <summary>A screenshot of the client's window, read in the 750 x 1334 design's coordinates.</summary>
internal sealed class Screenshot
{
    private readonly Color[] _pixels;

    public Screenshot(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0) throw new InvalidDataException("not an image: " + path);
            Width = image.Width;
            Height = image.Height;
            _pixels = new Color[Width * Height];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++) _pixels[y * Width + x] = Raylib.GetImageColor(image, x, y);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Window pixels per design unit.</summary>
    public float Scale => Width / 750f;

    public Color At(float designX, float designY) => _pixels[(int)(designY * Scale) * Width + (int)(designX * Scale)];

    /// <summary>The window's pixels in a band of the design's rows.</summary>
    public IEnumerable<Color> Rows(float fromY, float toY)
    {
        for (var y = (int)(fromY * Scale); y < Math.Min(Height, (int)(toY * Scale)); y++)
        {
            for (var x = 0; x < Width; x++) yield return _pixels[y * Width + x];
        }
    }

    /// <summary>How many colours the band holds, each channel cut to 4 bits: a blank or flat window holds one or two.</summary>
    public int Colours(float fromY, float toY) => Rows(fromY, toY).Select(c => (c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4).Distinct().Count();

    public static bool Near(Color c, (byte R, byte G, byte B) expected, int tolerance = 40) =>
        Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
}

using System.Numerics;
using Quorindal.Engine.Bundles;
using Raylib_cs;

namespace Quorindal.Engine.Window;

/// <summary>Draws design-coordinate shapes, text and images into the window.</summary>
internal sealed class RaylibCanvas : ICanvas, IDisposable
{
    private const int FirstPrintable = 32;
    private const int PrintableCount = 95;

    /// <summary>
    /// The ratio of a text's size to its em. At 1.25 a Latin face (lines of about 1.22 ems) draws no larger than at its
    /// own line height, so texts laid out for it still fit their width.
    /// </summary>
    private const float LineHeightInEms = 1.25f;

    private readonly Dictionary<ImageAsset, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(FontFace Face, int Pixels), SizedFont> _fonts = new();

    public RaylibCanvas(float scale) => Scale = scale;

    public float Scale { get; }
    public float Width => WindowHost.DesignWidth;
    public float Height => WindowHost.DesignHeight;

    public void FillRect(float x, float y, float width, float height, Rgba color, float radius = 0)
    {
        var rect = new Rectangle(x * Scale, y * Scale, width * Scale, height * Scale);
        var shorter = Math.Min(rect.Width, rect.Height);
        if (radius <= 0 || shorter <= 0) Raylib.DrawRectangleRec(rect, ToColor(color));
        else Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * radius * Scale / shorter), 8, ToColor(color));
    }

    public void Text(string text, float x, float y, float size, Rgba color, FontFace? face = null)
    {
        var pixels = Pixels(size);
        var position = new Vector2(MathF.Round(x * Scale), MathF.Round(y * Scale));
        if (FontFor(face, size, text) is { } sized)
        {
            // The face's own line is taller or shorter than the size's: it stays centred on that line.
            position.Y = MathF.Round(position.Y - (sized.Pixels - pixels) / 2f);
            Raylib.DrawTextEx(sized.Font, text, position, sized.Pixels, 0, ToColor(color));
        }
        else Raylib.DrawText(text, (int)position.X, (int)position.Y, pixels, ToColor(color));
    }

    public float MeasureText(string text, float size, FontFace? face = null)
    {
        var width = FontFor(face, size, text) is { } sized ? Raylib.MeasureTextEx(sized.Font, text, sized.Pixels, 0).X : Raylib.MeasureText(text, Pixels(size));
        return width / Scale;
    }

    public void Image(ImageAsset image, float x, float y, float width, float height)
    {
        if (image.IsDestroyed) return;
        if (!_textures.TryGetValue(image, out var texture))
        {
            var decoded = Raylib.LoadImageFromMemory(".png", image.Png);
            // A PNG can carry an intact header over damaged data; it is then drawn as nothing, so say so once.
            if (!Raylib.IsImageValid(decoded)) Log.Warning("canvas: image " + image.Name + " cannot be decoded and is not drawn");
            texture = Raylib.LoadTextureFromImage(decoded);
            Raylib.UnloadImage(decoded);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures[image] = texture;
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(x * Scale, y * Scale, width * Scale, height * Scale), Vector2.Zero, 0, Color.White);
    }

    /// <summary>Frees the textures of destroyed images and the fonts of released faces.</summary>
    public void FreeReleased()
    {
        foreach (var image in _textures.Keys.Where(i => i.IsDestroyed).ToList())
        {
            Raylib.UnloadTexture(_textures[image]);
            _textures.Remove(image);
        }
        foreach (var key in _fonts.Keys.Where(k => k.Face.IsReleased).ToList())
        {
            Raylib.UnloadFont(_fonts[key].Font);
            _fonts.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        foreach (var font in _fonts.Values) Raylib.UnloadFont(font.Font);
        _fonts.Clear();
    }

    private int Pixels(float size) => Math.Max(1, (int)MathF.Round(size * Scale));

    /// <summary>
    /// The face rasterised for <paramref name="size"/> with glyphs for the printable ASCII characters and for every
    /// character of <paramref name="text"/> that the face has; a text with new characters loads the face again with
    /// them added. Its pixel height is that of the face's own line, with the em at the size over
    /// <see cref="LineHeightInEms"/>, so that faces of every script look the same size.
    /// </summary>
    private (Font Font, int Pixels)? FontFor(FontFace? face, float size, string text)
    {
        if (face is null || face.IsReleased) return null;
        var pixels = Math.Max(1, (int)MathF.Round(size * Scale * (float)face.LineHeight / LineHeightInEms));
        var key = (face, pixels);
        _fonts.TryGetValue(key, out var sized);
        var wanted = text.EnumerateRunes().Select(r => r.Value).Where(face.HasGlyph);
        if (sized != null && wanted.All(sized.Codepoints.Contains)) return (sized.Font, pixels);

        var codepoints = sized?.Codepoints ?? new HashSet<int>(Enumerable.Range(FirstPrintable, PrintableCount).Where(face.HasGlyph));
        codepoints.UnionWith(wanted);
        if (sized != null) Raylib.UnloadFont(sized.Font);
        var list = codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", face.FontFile, pixels, list, list.Length);
        if (!Raylib.IsFontValid(font))
        {
            _fonts.Remove(key);
            Log.Error("canvas: font " + face.Name + " will not load");
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[key] = new SizedFont(font, codepoints);
        return (font, pixels);
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private sealed record SizedFont(Font Font, HashSet<int> Codepoints);
}

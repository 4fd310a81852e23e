using Quorindal.Engine.Bundles;
using Raylib_cs;

namespace Quorindal.Engine.Window;

/// <summary>Draws design-coordinate shapes, text and images into the window.</summary>
internal sealed class RaylibCanvas : ICanvas, IDisposable
{
    private readonly Dictionary<ImageAsset, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public RaylibCanvas(float scale) => Scale = scale;

    public float Scale { get; }
    public float Width => WindowHost.DesignWidth;
    public float Height => WindowHost.DesignHeight;

    public void FillRect(float x, float y, float width, float height, Rgba color) =>
        Raylib.DrawRectangleRec(new Rectangle(x * Scale, y * Scale, width * Scale, height * Scale), ToColor(color));

    public void Text(string text, float x, float y, float size, Rgba color) =>
        Raylib.DrawText(text, (int)(x * Scale), (int)(y * Scale), Math.Max(1, (int)(size * Scale)), ToColor(color));

    public void Image(ImageAsset image, float x, float y, float width, float height)
    {
        if (image.IsDestroyed) return;
        if (!_textures.TryGetValue(image, out var texture))
        {
            var decoded = Raylib.LoadImageFromMemory(".png", image.Png);
            texture = Raylib.LoadTextureFromImage(decoded);
            Raylib.UnloadImage(decoded);
            _textures[image] = texture;
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(x * Scale, y * Scale, width * Scale, height * Scale), System.Numerics.Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}

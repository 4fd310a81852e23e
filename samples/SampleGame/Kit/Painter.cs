using Quorindal.Engine;
using Quorindal.Engine.Bundles;

namespace SampleGame.Kit;

/// <summary>Draws the game's text, panels and pictures on the engine's canvas, in the game's font when it has arrived.</summary>
public sealed class Painter(ICanvas canvas, FontFace? font)
{
    private const string Ellipsis = "…";

    public float Width => canvas.Width;
    public float Height => canvas.Height;

    public void Fill(float x, float y, float width, float height, Rgba color, float radius = 0) => canvas.FillRect(x, y, width, height, color, radius);

    public void Text(string text, float x, float y, float size, Rgba color) => canvas.Text(text, x, y, size, color, font);

    /// <summary>Text with a soft drop shadow, for lines drawn over pictures.</summary>
    public void ShadowedText(string text, float x, float y, float size, Rgba color)
    {
        canvas.Text(text, x + 2, y + 3, size, Palette.Shadow, font);
        canvas.Text(text, x, y, size, color, font);
    }

    public void CentredText(string text, float centreX, float y, float size, Rgba color, bool shadow = false)
    {
        var x = centreX - canvas.MeasureText(text, size, font) / 2;
        if (shadow) ShadowedText(text, x, y, size, color);
        else Text(text, x, y, size, color);
    }

    public void RightText(string text, float right, float y, float size, Rgba color) =>
        Text(text, right - canvas.MeasureText(text, size, font), y, size, color);

    /// <summary>The text cut with an ellipsis so that it fits <paramref name="width"/>.</summary>
    public string Fit(string text, float width, float size)
    {
        if (canvas.MeasureText(text, size, font) <= width) return text;
        var length = text.Length;
        while (length > 0 && canvas.MeasureText(text[..length] + Ellipsis, size, font) > width) length--;
        return text[..length].TrimEnd() + Ellipsis;
    }

    /// <summary>The picture scaled to cover the box, centred; what overflows the box's sides is drawn beyond them.</summary>
    public void Cover(ImageAsset image, float x, float y, float width, float height)
    {
        var scale = Math.Max(width / image.Width, height / image.Height);
        var w = image.Width * scale;
        var h = image.Height * scale;
        canvas.Image(image, x + (width - w) / 2, y + (height - h) / 2, w, h);
    }

    public void Picture(ImageAsset image, float x, float y, float width, float height) => canvas.Image(image, x, y, width, height);

    /// <summary>
    /// A veil of <paramref name="color"/> that thins out evenly from one edge of the box to the other: translucent
    /// layers that all start at that edge, each shorter than the one before, so that no two layers meet edge to edge.
    /// </summary>
    public void Veil(float x, float y, float width, float height, Rgba color, bool fromTop, int layers = 32)
    {
        // Layers of an opaque colour would hide what lies beneath at once: the stack stops just short of opaque.
        var target = Math.Min(color.A / 255f, 0.985f);
        var alpha = 1 - MathF.Pow(1 - target, 1f / layers);
        var layer = color with { A = (byte)Math.Max(1, MathF.Round(alpha * 255)) };
        var covered = 0f;
        for (var i = 0; i < layers; i++)
        {
            // Each layer reaches as far as the veil is to be denser than the layers below it make it.
            var h = height * (1 - covered / target);
            canvas.FillRect(x, fromTop ? y : y + height - h, width, h, layer);
            covered = 1 - (1 - covered) * (1 - alpha);
        }
    }

    /// <summary>A rounded glass panel with a gold rim and, when given, a heading with a note on its right.</summary>
    public void Panel(float x, float y, float width, float height, string? heading = null, string? note = null, Rgba? noteColor = null)
    {
        canvas.FillRect(x - 2, y - 2, width + 4, height + 4, Palette.GlassEdge, 22);
        canvas.FillRect(x, y, width, height, Palette.Glass, 20);
        if (heading == null) return;
        Text(heading, x + 24, y + 18, 24, Palette.Gold);
        if (note != null) RightText(note, x + width - 24, y + 20, 20, noteColor ?? Palette.Muted);
        canvas.FillRect(x + 24, y + 54, width - 48, 2, Palette.Fade(Palette.GlassEdge, 0.6f));
    }

    /// <summary>A round status light.</summary>
    public void Dot(float centreX, float centreY, float radius, Rgba color) =>
        canvas.FillRect(centreX - radius, centreY - radius, radius * 2, radius * 2, color, radius);
}

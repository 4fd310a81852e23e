/*
 * Multiplies positions, sizes and radii by Scale before passing each call to Canvas, so callers
 * can work in root units throughout.
 */
namespace Quorindal.Engine.UI;

/// <summary>A canvas seen in UI root coordinates: every call is scaled by the root's content scale.</summary>
internal readonly record struct UIDrawing(ICanvas Canvas, float Scale)
{
    public void FillRect(float x, float y, float width, float height, Rgba color, float radius = 0) =>
        Canvas.FillRect(x * Scale, y * Scale, width * Scale, height * Scale, color, radius * Scale);

    public void Text(string text, float x, float y, float size, Rgba color, FontFace? face) =>
        Canvas.Text(text, x * Scale, y * Scale, size * Scale, color, face);

    /// <summary>
    /// Measures at the scaled size and divides back: at scale 2, size 14 is measured at 28 and a
    /// width of 90 returns 45.
    /// </summary>
    public float MeasureText(string text, float size, FontFace? face) => Canvas.MeasureText(text, size * Scale, face) / Scale;

    public void Image(Bundles.ImageAsset image, float x, float y, float width, float height) =>
        Canvas.Image(image, x * Scale, y * Scale, width * Scale, height * Scale);
}

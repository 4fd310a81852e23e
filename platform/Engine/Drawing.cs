using Quorindal.Engine.Bundles;

namespace Quorindal.Engine;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

/// <summary>Drawing surface in design coordinates (750 x 1334, portrait), scaled to the window.</summary>
public interface ICanvas
{
    float Width { get; }
    float Height { get; }

    /// <summary>A rectangle; a radius above 0 rounds its corners.</summary>
    void FillRect(float x, float y, float width, float height, Rgba color, float radius = 0);

    /// <summary>One line of text whose line box starts at (x, y) and is <paramref name="size"/> high; without a face, the built-in font.</summary>
    void Text(string text, float x, float y, float size, Rgba color, FontFace? face = null);

    /// <summary>The width that <see cref="Text"/> gives the line.</summary>
    float MeasureText(string text, float size, FontFace? face = null);

    void Image(ImageAsset image, float x, float y, float width, float height);
}

/// <summary>A component the window draws every frame, lower orders first.</summary>
public interface IDrawable
{
    int DrawOrder { get; }
    void Draw(ICanvas canvas);
}

/// <summary>A drawable that takes mouse clicks at canvas coordinates.</summary>
public interface IClickable : IDrawable
{
    /// <summary>True when the click landed on it, which ends its delivery.</summary>
    bool Click(float x, float y);
}

public static class Drawables
{
    /// <summary>Every live drawable component, in draw order.</summary>
    public static IEnumerable<IDrawable> InOrder() =>
        Scene.All.SelectMany(o => o.Components).Where(c => !c.IsDestroyed).OfType<IDrawable>().OrderBy(d => d.DrawOrder);

    /// <summary>Offers a click to the clickable drawables, topmost first, until one takes it; runs on the main thread.</summary>
    public static bool Click(float x, float y)
    {
        foreach (var target in InOrder().OfType<IClickable>().Reverse())
        {
            try
            {
                if (target.Click(x, y)) return true;
            }
            catch (Exception e) { Log.Unhandled(e); }
        }
        return false;
    }
}

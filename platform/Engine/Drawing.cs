using Quorindal.Engine.Bundles;

namespace Quorindal.Engine;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

/// <summary>Drawing surface in design coordinates (750 x 1334, portrait), scaled to the window.</summary>
public interface ICanvas
{
    float Width { get; }
    float Height { get; }
    void FillRect(float x, float y, float width, float height, Rgba color);
    void Text(string text, float x, float y, float size, Rgba color);
    void Image(ImageAsset image, float x, float y, float width, float height);
}

/// <summary>A component the window draws every frame, lower orders first.</summary>
public interface IDrawable
{
    int DrawOrder { get; }
    void Draw(ICanvas canvas);
}

public static class Drawables
{
    /// <summary>Every live drawable component, in draw order.</summary>
    public static IEnumerable<IDrawable> InOrder() =>
        Scene.All.SelectMany(o => o.Components).Where(c => !c.IsDestroyed).OfType<IDrawable>().OrderBy(d => d.DrawOrder);
}

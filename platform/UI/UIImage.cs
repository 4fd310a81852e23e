using Quorindal.Engine.Bundles;

namespace Quorindal.Engine.UI;

/// <summary>An image stretched over its box.</summary>
public sealed class UIImage : UIObject
{
    internal UIImage(string name) : base(name) { }

    public ImageAsset? Image { get; set; }

    internal override void Draw(UIDrawing drawing, float x, float y)
    {
        if (Image != null) drawing.Image(Image, x, y, Width, Height);
    }
}

/// <summary>A filled rectangle, its corners rounded by a radius.</summary>
public sealed class UIRect : UIObject
{
    internal UIRect(string name) : base(name) { }

    public Rgba Color { get; set; }

    public float Radius { get; set; }

    internal override void Draw(UIDrawing drawing, float x, float y) => drawing.FillRect(x, y, Width, Height, Color, Radius);
}

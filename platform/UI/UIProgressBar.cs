using Quorindal.Engine.Bundles;

namespace Quorindal.Engine.UI;

/// <summary>A bar whose fill spans the part of its track that the value is of the maximum.</summary>
public sealed class UIProgressBar : UIObject
{
    private double _value;

    internal UIProgressBar(string name, double max) : base(name)
    {
        if (!(max > 0)) throw new ArgumentOutOfRangeException(nameof(max), "progress maximum must be above 0");
        Max = max;
    }

    public double Max { get; }

    /// <summary>The value, held within 0 and the maximum; a value that is not a number counts as 0.</summary>
    public double Value
    {
        get => _value;
        set => _value = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, Max);
    }

    /// <summary>The filled part, 0 to 1.</summary>
    public double Fraction => _value / Max;

    /// <summary>Drawn over the whole box; without it the track colour fills the box.</summary>
    public ImageAsset? Track { get; set; }

    public Rgba TrackColor { get; set; }

    public Rgba FillColor { get; set; } = new(255, 255, 255);

    /// <summary>Space between the box's edge and the fill.</summary>
    public float Inset { get; set; }

    public float Radius { get; set; }

    internal override void Draw(UIDrawing drawing, float x, float y)
    {
        if (Track != null) drawing.Image(Track, x, y, Width, Height);
        else if (TrackColor.A > 0) drawing.FillRect(x, y, Width, Height, TrackColor, Radius);
        var fill = (Width - 2 * Inset) * (float)Fraction;
        if (fill > 0) drawing.FillRect(x + Inset, y + Inset, fill, Height - 2 * Inset, FillColor, Math.Max(0, Radius - Inset));
    }
}

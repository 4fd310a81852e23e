using Quorindal.Engine;

namespace SampleGame.Kit;

/// <summary>The game's colours: a night sky, dark glass panels and gold.</summary>
public static class Palette
{
    public static readonly Rgba Night = new(15, 12, 29);
    public static readonly Rgba Glass = new(22, 18, 44, 215);
    public static readonly Rgba GlassEdge = new(214, 170, 82, 150);
    public static readonly Rgba Row = new(255, 255, 255, 14);
    public static readonly Rgba Gold = new(255, 206, 92);
    public static readonly Rgba Ink = new(246, 238, 220);
    public static readonly Rgba Muted = new(166, 160, 190);
    public static readonly Rgba Open = new(96, 214, 120);
    public static readonly Rgba Closed = new(232, 88, 78);
    public static readonly Rgba Shadow = new(0, 0, 0, 150);

    /// <summary>The colour with its opacity scaled by <paramref name="factor"/> (0 to 1).</summary>
    public static Rgba Fade(Rgba color, float factor) => color with { A = (byte)Math.Clamp(color.A * factor, 0, 255) };
}

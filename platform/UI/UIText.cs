namespace Quorindal.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A text field: its text drawn in its box, centred vertically, aligned across, wrapped at its width when it wraps.</summary>
public sealed class UIText : UIObject
{
    private string _text = "";

    internal UIText(string name) : base(name) { }

    /// <summary>The text shown; null shows nothing.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 24;

    public Rgba Color { get; set; } = new(255, 255, 255);

    public TextAlign Align { get; set; }

    public bool Wrap { get; set; }

    /// <summary>Null draws with the canvas's built-in font.</summary>
    public UIFont? Font { get; set; }

    internal override void Draw(UIDrawing drawing, float x, float y) =>
        TextBox.Draw(drawing, _text, Font, FontSize, Color, Align, Wrap, x, y, Width, Height);
}

/// <summary>Lays out and draws a text in a box; shared by text fields and button titles.</summary>
internal static class TextBox
{
    public const float LineSpacing = 1.3f;

    public static void Draw(UIDrawing drawing, string text, UIFont? font, float size, Rgba color, TextAlign align, bool wrap,
        float x, float y, float width, float height)
    {
        if (text.Length == 0) return;
        var face = font?.FaceFor(text);
        var lines = wrap ? TextLayout.Wrap(text, width, t => drawing.MeasureText(t, size, face)) : new List<string> { text };
        var lineHeight = size * LineSpacing;
        var top = y + (height - (lines.Count - 1) * lineHeight - size) / 2;
        foreach (var line in lines)
        {
            var lineWidth = align == TextAlign.Left ? 0 : drawing.MeasureText(line, size, face);
            var left = align switch
            {
                TextAlign.Center => x + (width - lineWidth) / 2,
                TextAlign.Right => x + width - lineWidth,
                _ => x,
            };
            drawing.Text(line, left, top, size, color, face);
            top += lineHeight;
        }
    }
}

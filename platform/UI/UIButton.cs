/*
 * Draws the optional image over the button's whole box and then the title through TextBox, so the
 * title lies on top.
 */
using Quorindal.Engine.Bundles;

namespace Quorindal.Engine.UI;

/// <summary>A button: its image with its title centred on it.</summary>
public sealed class UIButton : UIObject
{
    private string _title = "";

    internal UIButton(string name) : base(name) { }

    public string Title
    {
        get => _title;
        // Null becomes an empty text, so Draw and readers of Title never get null.
        set => _title = value ?? "";
    }

    public ImageAsset? Image { get; set; }

    public float TitleSize { get; set; } = 28;

    public Rgba TitleColor { get; set; } = new(255, 255, 255);

    public UIFont? Font { get; set; }

    internal override void Draw(UIDrawing drawing, float x, float y)
    {
        if (Image != null) drawing.Image(Image, x, y, Width, Height);
        TextBox.Draw(drawing, _title, Font, TitleSize, TitleColor, TextAlign.Center, false, x, y, Width, Height);
    }
}

namespace Quorindal.Engine.UI;

/// <summary>Settings every UI package shares.</summary>
public static class UIConfig
{
    /// <summary>Font of text without a font of its own: a font name of the package the text comes from.</summary>
    public static string DefaultFont { get; set; } = "";
}

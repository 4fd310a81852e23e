namespace Quorindal.Engine.UI;

/// <summary>Which side of the screen the design resolution is fitted to.</summary>
public enum ScreenMatchMode
{
    /// <summary>The design width fills the screen width; the height follows the screen's aspect.</summary>
    MatchWidth,
}

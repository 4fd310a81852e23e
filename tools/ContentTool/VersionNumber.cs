using System.Globalization;

namespace Quorindal.ContentTool;

/// <summary>A content version as the client compares it: three non-negative integers separated by dots ("1.0.2").</summary>
public static class VersionNumber
{
    public static bool IsValid(string text)
    {
        var parts = text.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit) && long.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));
    }

    /// <summary>Returns <paramref name="text"/>; a version of another shape raises an <see cref="ArgumentException"/> naming <paramref name="option"/>.</summary>
    public static string Require(string option, string text) =>
        IsValid(text) ? text : throw new ArgumentException($"{option} takes three numbers separated by dots, like 1.0.2, not \"{text}\"");
}

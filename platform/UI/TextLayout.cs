using System.Text;

namespace Quorindal.Engine.UI;

/// <summary>Breaks a text into lines that fit a width: at spaces between words, and between any two ideographs.</summary>
internal static class TextLayout
{
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var piece in Pieces(paragraph))
            {
                var candidate = line.ToString() + piece;
                if (line.Length == 0 || ClosesLine(piece) || measure(candidate.TrimEnd()) <= width)
                {
                    line.Append(line.Length == 0 ? piece.TrimStart() : piece);
                    continue;
                }
                lines.Add(line.ToString().TrimEnd());
                line.Clear().Append(piece.TrimStart());
            }
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    /// <summary>Unbreakable pieces: a word with the spaces before it, or a single wide character with the spaces before it.</summary>
    private static IEnumerable<string> Pieces(string text)
    {
        var piece = new StringBuilder();
        var inWord = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var space = Rune.IsWhiteSpace(rune);
            var wide = IsWide(rune);
            if (piece.Length > 0 && (wide || (inWord && space)))
            {
                yield return piece.ToString();
                piece.Clear();
            }
            piece.Append(rune.ToString());
            inWord = !space;
            if (wide)
            {
                yield return piece.ToString();
                piece.Clear();
                inWord = false;
            }
        }
        if (piece.Length > 0) yield return piece.ToString();
    }

    /// <summary>Punctuation that never starts a line: it stays on the line before, past the width if need be.</summary>
    private static bool ClosesLine(string piece) => piece.Length == 1 && "，。！？、：；）」』】》…,.!?:;)".Contains(piece[0]);

    /// <summary>Ideographs, kana, Hangul and full-width forms and punctuation: a line may break before and after each.</summary>
    private static bool IsWide(Rune rune) => rune.Value is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF
        or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}

using System.Text;
using System.Text.Json;

namespace Quorindal.Library.SDK;

/// <summary>Masks the values of sensitive keys in a native message before it is logged, leaving the rest of the text as it is.</summary>
internal static class MessageMask
{
    private const string Masked = "\"***\"";

    private static readonly HashSet<string> SensitiveKeys = new(StringComparer.OrdinalIgnoreCase) { "sign", "pwd" };

    private static readonly string[] SensitiveParts = { "token", "credential", "email", "phone", "password", "signature", "secret" };

    /// <summary>
    /// The message with every sensitive value replaced by "***"; the top-level "data" too when the message's
    /// event is <paramref name="tokenEvent"/> (its data is the push token). Text that is not JSON, or whose
    /// names and texts cannot be decoded, is not shown.
    /// </summary>
    public static string Mask(string text, string tokenEvent)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var cuts = new List<(int Start, int End)>();
        (int Start, int End)? topLevelData = null;
        string? topLevelEvent = null;
        try
        {
            var reader = new Utf8JsonReader(bytes);
            string? property = null;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = reader.GetString();
                    continue;
                }
                if (property != null)
                {
                    var topLevel = reader.CurrentDepth == 1;
                    if (topLevel && property == "event_name" && reader.TokenType == JsonTokenType.String) topLevelEvent = reader.GetString();
                    if (IsSensitive(property))
                    {
                        var start = (int)reader.TokenStartIndex;
                        reader.Skip();
                        cuts.Add((start, (int)reader.BytesConsumed));
                    }
                    else if (topLevel && property == "data")
                    {
                        // Measured on a copy, so that sensitive keys inside are still found.
                        var probe = reader;
                        probe.Skip();
                        topLevelData = ((int)reader.TokenStartIndex, (int)probe.BytesConsumed);
                    }
                }
                property = null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escape that is not valid UTF-16 in a name or a text.
            return $"(not valid JSON, {text.Length} characters)";
        }
        if (topLevelData is { } data && topLevelEvent == tokenEvent) cuts.Add(data);
        if (cuts.Count == 0) return text;
        var output = new StringBuilder(text.Length);
        var position = 0;
        foreach (var (start, end) in cuts.OrderBy(c => c.Start))
        {
            if (start < position) continue;
            output.Append(Encoding.UTF8.GetString(bytes, position, start - position)).Append(Masked);
            position = end;
        }
        return output.Append(Encoding.UTF8.GetString(bytes, position, bytes.Length - position)).ToString();
    }

    private static bool IsSensitive(string key) =>
        SensitiveKeys.Contains(key) || SensitiveParts.Any(part => key.Contains(part, StringComparison.OrdinalIgnoreCase));
}

using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorindal.Library.SDK;

/// <summary>Masks the values of sensitive keys in a native message before it is logged, leaving the rest of the text as it is.</summary>
internal static class MessageMask
{
    private const string Masked = "\"***\"";

    /// <summary>Words that mark a secret wherever they stand in a key ("access_token", "newpwd").</summary>
    private static readonly string[] SensitiveWords =
        { "token", "credential", "password", "passwd", "pwd", "secret", "signature", "session", "ticket", "email", "phone" };

    /// <summary>Words that mark a secret only as a whole part of a key ("app_sign", "accessKey"), as they hide inside ordinary words.</summary>
    private static readonly string[] SensitiveParts = { "sign", "key" };

    /// <summary>
    /// The message with every sensitive value replaced by "***", also inside JSON carried in a text value; the
    /// top-level "data" too when the message's event is <paramref name="tokenEvent"/> (its data is the push token).
    /// Text that is not JSON, or whose names and texts cannot be decoded, is not shown.
    /// </summary>
    public static string Mask(string text, string tokenEvent) =>
        MaskJson(text, tokenEvent) ?? $"(not valid JSON, {text.Length} characters)";

    /// <summary>
    /// A single value of a message as it may be logged: a text as it stands (masked when it carries JSON),
    /// an object or array masked, a number or literal as it stands, JSON null as nothing.
    /// </summary>
    public static string Shown(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => ShownText(value.GetString()!),
        JsonValueKind.Null => "",
        JsonValueKind.Object or JsonValueKind.Array => MaskJson(value.GetRawText(), null) ?? "***",
        _ => value.GetRawText(),
    };

    private static string ShownText(string text) => LooksLikeJson(text) ? MaskJson(text, null) ?? "***" : text;

    /// <summary>The masked JSON text, or null when it is not valid JSON.</summary>
    private static string? MaskJson(string text, string? tokenEvent)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var cuts = new List<(int Start, int End, string Replacement)>();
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
                        cuts.Add((start, (int)reader.BytesConsumed, Masked));
                        property = null;
                        continue;
                    }
                    if (topLevel && property == "data")
                    {
                        // Measured on a copy, so that sensitive keys inside are still found.
                        var probe = reader;
                        probe.Skip();
                        topLevelData = ((int)reader.TokenStartIndex, (int)probe.BytesConsumed);
                    }
                }
                if (reader.TokenType == JsonTokenType.String && EmbeddedJson(ref reader) is { } embedded) cuts.Add(embedded);
                property = null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escape that is not valid UTF-16 in a name or a text.
            return null;
        }
        // First, so that it wins over a cut of the same value inside it.
        if (topLevelData is { } data && topLevelEvent == tokenEvent) cuts.Insert(0, (data.Start, data.End, Masked));
        if (cuts.Count == 0) return text;
        var output = new StringBuilder(text.Length);
        var position = 0;
        foreach (var (start, end, replacement) in cuts.OrderBy(c => c.Start))
        {
            if (start < position) continue;
            output.Append(Encoding.UTF8.GetString(bytes, position, start - position)).Append(replacement);
            position = end;
        }
        return output.Append(Encoding.UTF8.GetString(bytes, position, bytes.Length - position)).ToString();
    }

    /// <summary>The cut for a text value that carries JSON with something to mask, or null when it carries none.</summary>
    private static (int Start, int End, string Replacement)? EmbeddedJson(ref Utf8JsonReader reader)
    {
        if (!LooksLikeJson(reader.ValueSpan)) return null;
        var start = (int)reader.TokenStartIndex;
        var end = (int)reader.BytesConsumed;
        string inner;
        try
        {
            inner = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return (start, end, Masked);
        }
        var masked = MaskJson(inner, null);
        if (masked == inner) return null;
        if (masked == null) return (start, end, Masked);
        return (start, end, "\"" + JsonEncodedText.Encode(masked, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"");
    }

    private static bool LooksLikeJson(ReadOnlySpan<byte> raw)
    {
        raw = raw.TrimStart(" \t\r\n"u8);
        return raw.Length > 0 && (raw[0] == (byte)'{' || raw[0] == (byte)'[');
    }

    private static bool LooksLikeJson(string text)
    {
        var trimmed = text.AsSpan().TrimStart(" \t\r\n");
        return trimmed.Length > 0 && (trimmed[0] == '{' || trimmed[0] == '[');
    }

    private static bool IsSensitive(string key) =>
        SensitiveWords.Any(word => key.Contains(word, StringComparison.OrdinalIgnoreCase))
        || KeyParts(key).Any(part => SensitiveParts.Any(p => part.Equals(p, StringComparison.OrdinalIgnoreCase)));

    /// <summary>The words of a key: runs of letters and digits, split again at lower-to-upper case and letter-digit changes and before the last capital of a capital run ("APIKey": API, Key).</summary>
    private static IEnumerable<string> KeyParts(string key)
    {
        var start = -1;
        for (var i = 0; i <= key.Length; i++)
        {
            var inWord = i < key.Length && char.IsLetterOrDigit(key[i]);
            if (start >= 0 && (!inWord || StartsWord(key, i)))
            {
                yield return key[start..i];
                start = -1;
            }
            if (inWord && start < 0) start = i;
        }
    }

    private static bool StartsWord(string key, int i)
    {
        char previous = key[i - 1], current = key[i];
        if (char.IsDigit(previous) != char.IsDigit(current)) return true;
        if (char.IsLower(previous) && char.IsUpper(current)) return true;
        return char.IsUpper(previous) && char.IsUpper(current) && i + 1 < key.Length && char.IsLower(key[i + 1]);
    }
}

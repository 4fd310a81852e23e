using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorindal.Library.SDK;

/// <summary>
/// Masks secrets in a native message or a backend answer before it is logged, leaving the rest of the text as it is:
/// the values of sensitive keys, sensitive "name=value" pairs and e-mail addresses inside texts. A key named "code"
/// is kept at the top level, where replies carry their result code, and masked deeper down, where it may be an
/// authorisation code. What is logged is cut to <see cref="MaxLoggedChars"/>, with the full length given.
/// </summary>
internal static class MessageMask
{
    /// <summary>The most characters of a masked text that go into one log line.</summary>
    public const int MaxLoggedChars = 4096;

    private const string Masked = "\"***\"";

    /// <summary>Words that mark a secret wherever they stand in a key, ignoring case and "_", "-" and "." ("access_token", "newpwd", "api_key").</summary>
    private static readonly string[] SensitiveWords =
    {
        "token", "credential", "password", "passwd", "pwd", "passcode", "secret", "signature", "signeddata", "session", "ticket",
        "authorization", "cookie", "jwt", "receipt", "apikey", "accesskey", "email", "phone",
    };

    /// <summary>Words that mark a secret only as a whole part of a key ("app_sign", "accessKey", "otp"), as they hide inside ordinary words.</summary>
    private static readonly string[] SensitiveParts = { "sign", "sig", "key", "auth", "sid", "otp", "pin" };

    private static readonly Regex Email = new(@"[A-Za-z0-9._%+-]+@[A-Za-z0-9-]+(?:\.[A-Za-z0-9-]+)*\.[A-Za-z]{2,}", RegexOptions.CultureInvariant);

    private static readonly Regex NameValue = new(@"(?<name>[A-Za-z][A-Za-z0-9_.-]*)=(?<value>[^\s&;,""'<>]*)", RegexOptions.CultureInvariant);

    /// <summary>A backend answer or other text as it may be logged: masked as JSON when it is JSON, else as free text, and cut.</summary>
    public static string ForLog(string text) => Cut(MaskJson(text, null) ?? MaskText(text), text.Length);

    /// <summary>
    /// The masked text's first <see cref="MaxLoggedChars"/> characters and the length of the text it was masked from,
    /// or the masked text when it is no longer.
    /// </summary>
    private static string Cut(string masked, int fullLength)
    {
        if (masked.Length <= MaxLoggedChars) return masked;
        var kept = char.IsHighSurrogate(masked[MaxLoggedChars - 1]) ? MaxLoggedChars - 1 : MaxLoggedChars;
        return masked[..kept] + $"…(cut, {fullLength} characters)";
    }

    /// <summary>
    /// The message with every sensitive value replaced by "***", also inside JSON carried in a text value; the
    /// top-level "data" too when the message's event is <paramref name="tokenEvent"/> (its data is the push token).
    /// Text that is not JSON, or whose names and texts cannot be decoded, is not shown.
    /// </summary>
    public static string Mask(string text, string tokenEvent) =>
        Cut(MaskJson(text, tokenEvent) ?? $"(not valid JSON, {text.Length} characters)", text.Length);

    /// <summary>
    /// A single value of a message as it may be logged: a text as it stands (masked when it carries JSON),
    /// an object or array masked, a number or literal as it stands, JSON null as nothing.
    /// </summary>
    public static string Shown(JsonElement value)
    {
        var raw = value.GetRawText();
        return Cut(value.ValueKind switch
        {
            JsonValueKind.String => ShownText(value.GetString()!),
            JsonValueKind.Null => "",
            JsonValueKind.Object or JsonValueKind.Array => MaskJson(raw, null) ?? "***",
            _ => raw,
        }, raw.Length);
    }

    private static string ShownText(string text) => LooksLikeJson(text) ? MaskJson(text, null) ?? "***" : MaskText(text);

    /// <summary>Free text with its e-mail addresses and the values of its sensitive "name=value" pairs masked.</summary>
    private static string MaskText(string text)
    {
        var masked = Email.Replace(text, "***");
        return NameValue.Replace(masked, m => IsSensitive(m.Groups["name"].Value) ? m.Groups["name"].Value + "=***" : m.Value);
    }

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
                    if (IsSensitive(property) || (!topLevel && property.Equals("code", StringComparison.OrdinalIgnoreCase)))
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
                if (reader.TokenType == JsonTokenType.String && MaskedString(ref reader) is { } masked) cuts.Add(masked);
                property = null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escape that is not valid UTF-16 in a name or a text.
            return null;
        }
        // First, so that it wins over a cut of the same value inside it.
        if (topLevelData is { } data && tokenEvent != null && topLevelEvent == tokenEvent) cuts.Insert(0, (data.Start, data.End, Masked));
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

    /// <summary>
    /// The cut for a text value with something to mask: the JSON that it carries, or its free text; null when it
    /// has nothing to mask.
    /// </summary>
    private static (int Start, int End, string Replacement)? MaskedString(ref Utf8JsonReader reader)
    {
        var carriesJson = LooksLikeJson(reader.ValueSpan);
        if (!carriesJson && !MayHoldSecret(reader.ValueSpan)) return null;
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
        var masked = carriesJson ? MaskJson(inner, null) : MaskText(inner);
        if (masked == inner) return null;
        if (masked == null) return (start, end, Masked);
        return (start, end, "\"" + JsonEncodedText.Encode(masked, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"");
    }

    /// <summary>Whether a raw text value may hold an e-mail address or a "name=value" pair (escapes included), so it is worth decoding.</summary>
    private static bool MayHoldSecret(ReadOnlySpan<byte> raw) => raw.IndexOfAny("@=\\"u8) >= 0;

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
        SensitiveWords.Any(word => WithoutSeparators(key).Contains(word, StringComparison.OrdinalIgnoreCase))
        || KeyParts(key).Any(part => SensitiveParts.Any(p => part.Equals(p, StringComparison.OrdinalIgnoreCase)));

    private static string WithoutSeparators(string key) => key.Replace("_", "").Replace("-", "").Replace(".", "");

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

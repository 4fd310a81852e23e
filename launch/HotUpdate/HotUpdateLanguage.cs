using System.Text.Json;
using System.Text.Json.Nodes;
using Quorindal.Engine;
using Quorindal.KX1701.Basic;

namespace Quorindal.KX1701.HotUpdate;

/// <summary>The hot-update texts in the player's language, from the packaged text table "configI18nLoadingTips".</summary>
internal sealed class HotUpdateLanguage
{
    public const string TableName = "configI18nLoadingTips";

    private JsonObject? _i18NJson;
    private readonly string _languageType;

    public HotUpdateLanguage(GameLanguageType languageType)
    {
        _languageType = languageType.ToString().ToLowerInvariant();
        _i18NJson = ReadTable();
    }

    /// <summary>The text of the key in this language; the empty text when the table lacks either.</summary>
    public string GetLanguage(string key)
    {
        if (_i18NJson?[key] is not JsonObject texts) return "";
        if (texts[_languageType] is JsonValue value && value.TryGetValue(out string? text)) return text;
        Log.Warning($"hot update texts: {key} has no {_languageType} text");
        return "";
    }

    public void Dispose() => _i18NJson = null;

    private static JsonObject? ReadTable()
    {
        var text = PackagedText.Load(TableName);
        if (text == null)
        {
            Log.Error("hot update texts: no packaged text " + TableName);
            return null;
        }
        try
        {
            // A key given twice, at any depth, fails here rather than when its text is first asked for.
            if (JsonNode.Parse(text, null, new JsonDocumentOptions { AllowDuplicateProperties = false }) is JsonObject table) return table;
            Log.Error($"hot update texts: {TableName} is not a JSON object");
        }
        catch (JsonException e)
        {
            Log.Error($"hot update texts: {TableName} is not valid JSON: {e.Message}");
        }
        return null;
    }
}

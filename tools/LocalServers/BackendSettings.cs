using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Quorindal.LocalServers;

/// <summary>
/// What the local backend answers: the version check's announced version, white-device flag and update type, the
/// server list and the maintenance state. Read from a small JSON settings file.
/// </summary>
public sealed record BackendSettings
{
    [JsonPropertyName("update_version")] public string UpdateVersion { get; init; } = "1.0.0";
    [JsonPropertyName("is_white_device")] public bool IsWhiteDevice { get; init; }
    [JsonPropertyName("update_type")] public int UpdateType { get; init; }
    [JsonPropertyName("server_list")] public List<ServerEntry> ServerList { get; init; } = new();
    [JsonPropertyName("maintain")] public bool Maintain { get; init; }
    [JsonPropertyName("maintain_to")] public long MaintainTo { get; init; }

    /// <summary>The maintenance notice, sent as the JSON text of the answer's "notice".</summary>
    [JsonPropertyName("notice")] public JsonObject? Notice { get; init; }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

    /// <summary>Reads a settings file; a missing or malformed one raises an <see cref="InvalidDataException"/> that names it.</summary>
    public static BackendSettings Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), Options) ?? throw new InvalidDataException(path + " is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"backend settings {path}: {e.Message}", e);
        }
    }

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Options) + "\n");
}

public sealed record ServerEntry
{
    [JsonPropertyName("server_id")] public string ServerId { get; init; } = "";
    [JsonPropertyName("name")] public string Name { get; init; } = "";
}

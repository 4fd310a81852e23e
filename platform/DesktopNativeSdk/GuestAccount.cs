/*
 * Loads, creates, changes and deletes the guest account stored as JSON. Load builds a new object
 * on each call and writes a file when there is no readable one; CreateNew replaces whatever is
 * stored. Bind and Unbind change the in-memory array and then rewrite the whole file through Save,
 * so of two loaded instances the last to save wins. ToData turns the account into a reply payload
 * without touching the file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorindal.Engine.Native;

/// <summary>The desktop player's guest account, kept as a small JSON file in the persistent folder.</summary>
internal sealed class GuestAccount
{
    /// <summary>
    /// The position is the number ToData sends as "channel", so "google" goes out as 2; reordering
    /// entries changes those numbers.
    /// </summary>
    private static readonly string[] ChannelCodes = { "tourist", "facebook", "google", "apple", "line", "vk", "gpg", "gamecenter", "email" };

    private GuestAccount(int accountId, JsonArray bindings)
    {
        AccountId = accountId;
        Bindings = bindings;
    }

    public int AccountId { get; }

    /// <summary>Bound identities: objects with "bind_time", "channel", "email" and "name".</summary>
    public JsonArray Bindings { get; }

    private static string FilePath => Path.Combine(Device.PersistentDataPath, "DesktopNativeSdk", "guest_account.json");

    /// <summary>The stored account; the first one is derived from the device id, so it is stable even before it is saved.</summary>
    public static GuestAccount Load()
    {
        var path = FilePath;
        if (File.Exists(path))
        {
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
                // A missing "bind_infos" becomes an empty array, while a missing "account_id"
                // raises NullReferenceException and lands in the catch below.
                return new GuestAccount(root["account_id"]!.GetValue<int>(), root["bind_infos"]?.AsArray() is { } b ? (JsonArray)b.DeepClone() : new JsonArray());
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
            {
                // Only one bad copy is kept, as a later one overwrites it. Control then falls
                // through to the derived account, without the old bindings.
                var aside = path + ".bad";
                File.Move(path, aside, overwrite: true);
                Log.Warning("desktop native sdk: unreadable guest account moved to " + aside + ": " + e.Message);
            }
        }
        var account = new GuestAccount(DerivedId(Device.DeviceUniqueIdentifier), new JsonArray());
        account.Save();
        return account;
    }

    /// <summary>A fresh guest account that replaces the stored one.</summary>
    public static GuestAccount CreateNew()
    {
        var account = new GuestAccount(Random.Shared.Next(100_000, int.MaxValue), new JsonArray());
        account.Save();
        return account;
    }

    /// <summary>
    /// After this, Load finds no file and returns to the id derived from the device, with no
    /// bindings.
    /// </summary>
    public static void Delete()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }

    public bool IsBound(string channel) => Bindings.Any(b => (string?)b!["channel"] == channel);

    public void Bind(string channel, string email)
    {
        // Dropping any earlier entry first keeps one binding per channel; the file is written
        // twice, once here and once below.
        Unbind(channel);
        Bindings.Add(new JsonObject
        {
            ["bind_time"] = Now(),
            ["channel"] = channel,
            ["email"] = email,
            ["name"] = channel + " player",
        });
        Save();
    }

    public void Unbind(string channel)
    {
        // ToArray takes a snapshot, because removing from Bindings while enumerating it would
        // throw.
        foreach (var b in Bindings.Where(b => (string?)b!["channel"] == channel).ToArray()) Bindings.Remove(b);
        Save();
    }

    /// <summary>The "data" object of an account reply.</summary>
    public JsonObject ToData(string? channel, int gameId, string deviceId)
    {
        // Read once, so that the signed text and the "timestamp" field hold the same second.
        var timestamp = Now();
        return new JsonObject
        {
            ["account_id"] = AccountId,
            ["bind_infos"] = Bindings.DeepClone(),
            ["channel"] = Math.Max(0, Array.IndexOf(ChannelCodes, channel ?? "")),
            ["game_id"] = gameId,
            ["sign"] = Hash($"{AccountId}|{timestamp}|{deviceId}"),
            ["timestamp"] = timestamp,
            ["unbind_id"] = "",
        };
    }

    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The remainder is at most 1,999,999,999, so the id lies between 100,000 and 2,000,099,999 and
    /// fits an int.
    /// </summary>
    private static int DerivedId(string deviceId) => 100_000 + (int)(BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes("guest:" + deviceId))) % 2_000_000_000);

    private static int Now() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private void Save()
    {
        // The atomic write puts its temporary file in this folder, so the folder must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.WriteAllText(FilePath, new JsonObject { ["account_id"] = AccountId, ["bind_infos"] = Bindings.DeepClone() }.ToJsonString());
    }
}

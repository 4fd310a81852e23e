namespace Quorindal.Engine.Services;

/// <summary>The player as the customer-support service knows them; unset members keep the service's defaults.</summary>
public sealed class SupportUserConfig
{
    public string? UserId { get; init; }
    public string UserName { get; init; } = "anonymous";
    public string ServerId { get; init; } = "-1";
    public IReadOnlyList<string> Tags { get; init; } = [];
    public IReadOnlyDictionary<string, string> CustomData { get; init; } = new Dictionary<string, string>();

    /// <summary>Whether the service copies the player into its customer records.</summary>
    public bool SyncCustomerRecords { get; init; }
}

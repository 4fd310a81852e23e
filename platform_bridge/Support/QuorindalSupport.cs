using Quorindal.Engine.Services;

namespace Quorindal.Library.Support;

/// <summary>
/// Starts customer support, passes the player's identity and language to it, and holds the unread-message
/// count with one callback for the game.
/// </summary>
public class QuorindalSupport
{
    private int _msgCount;
    private Action<int>? _onStartUnreadMessageCountPolling;

    public QuorindalSupport(string key, string domain, string id, string language)
    {
        CustomerSupport.Init(key, domain, id, language);
    }

    public void UpdateUserInfo(string inUserID, string inUserName, string inServerId)
    {
        CustomerSupport.UpdateUser(new SupportUserConfig { UserId = inUserID, UserName = inUserName, ServerId = inServerId });
    }

    public void UpdateInUserID(string deviceId)
    {
        CustomerSupport.UpdateUser(new SupportUserConfig { UserId = deviceId });
    }

    public void ResetUserInfo() => CustomerSupport.ResetUser();

    public void UpdateSDKLanguage(string language) => CustomerSupport.SetLanguage(language);

    /// <summary>Replaces the count callback (null clears it); a new callback hears the current count at once.</summary>
    public void SetStartUnreadMessageCountPollingCallBack(Action<int>? onEvent)
    {
        _onStartUnreadMessageCountPolling = onEvent;
        onEvent?.Invoke(_msgCount);
    }

    public void SetStartUnreadMessageCountPollingCount(int inCount)
    {
        _msgCount = inCount;
        _onStartUnreadMessageCountPolling?.Invoke(inCount);
    }
}

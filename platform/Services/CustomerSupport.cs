namespace Quorindal.Engine.Services;

/// <summary>
/// The customer-support service: started once with its credentials and a language, it keeps the current
/// player and shows the support screen for an entrance id. The credentials are never logged.
/// </summary>
public static class CustomerSupport
{
    private static bool _initialised;

    /// <summary>The player given by the last user update; null before one and after a reset.</summary>
    public static SupportUserConfig? User { get; private set; }

    public static string Language { get; private set; } = "";

    /// <summary>Unread support messages; no message service reaches this desktop build, so it stays 0.</summary>
    public static int UnreadMessageCount => 0;

    /// <summary>
    /// Shows the support screen with the entrance id and the current player (null when anonymous).
    /// Until a UI layer provides a panel, the screen is a log line.
    /// </summary>
    public static Action<string, SupportUserConfig?> ShowScreenHandler { get; set; } = LogScreen;

    public static void Init(string key, string domain, string appId, string language)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(appId);
        ArgumentNullException.ThrowIfNull(language);
        Language = language;
        User = null;
        _initialised = true;
        Log.Info($"customer support: started, language {language}");
    }

    public static void UpdateUser(SupportUserConfig user)
    {
        ArgumentNullException.ThrowIfNull(user);
        RequireInitialised();
        User = user;
    }

    public static void ResetUser()
    {
        RequireInitialised();
        User = null;
    }

    public static void SetLanguage(string language)
    {
        ArgumentNullException.ThrowIfNull(language);
        RequireInitialised();
        Language = language;
    }

    public static void ShowScreen(string entranceId)
    {
        ArgumentNullException.ThrowIfNull(entranceId);
        RequireInitialised();
        ShowScreenHandler(entranceId, User);
    }

    private static void LogScreen(string entranceId, SupportUserConfig? user) =>
        Log.Info($"customer support: screen for entrance {entranceId}, user {user?.UserName ?? "anonymous"}");

    private static void RequireInitialised()
    {
        if (!_initialised) throw new InvalidOperationException("customer support is not started");
    }
}

using M = Quorindal.Engine.Native.NativeSdkMethods;

namespace Quorindal.Platform.SDK;

/// <summary>The Android call layer: holds the current activity's handle and calls its Java methods by name.</summary>
public sealed class QuorindalOrvaneSupportAndroid : ActivityCallLayer
{
    private static QuorindalOrvaneSupportAndroid? instance;

    /// <summary>Visible to the tests, which need a layer apart from the singleton.</summary>
    internal QuorindalOrvaneSupportAndroid() { }

    public static QuorindalOrvaneSupportAndroid getInstance() => instance ??= new QuorindalOrvaneSupportAndroid();

    public void setListener(QuorindalSDKListener? listener) => RegisterListener(listener);

    public void openChatModule(bool isDev, string? type, string? head_base64, string? finalName, string? app_key, string? account_user_id, string? cp_account_id, string? cp_active_player_id, string? serverId) =>
        Call(M.OpenChatModule, isDev, type, head_base64, finalName, app_key, account_user_id, cp_account_id, cp_active_player_id, serverId);

    public void openFAQ(bool isDev, string? appkey, string? payer_id, string? language_id) => Call(M.OpenFAQ, isDev, appkey, payer_id, language_id);
}

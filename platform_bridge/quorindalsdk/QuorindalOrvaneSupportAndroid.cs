/*
 * Calls the activity's Java methods for the quorindalsdk namespace, sharing the ActivityCallLayer
 * base with the class of the same name in Quorindal.Platform.SDK but not its instance.
 */
using Quorindal.Platform.SDK;
using M = Quorindal.Engine.Native.NativeSdkMethods;

namespace quorindalsdk;

/// <summary>This copy's Android call layer, with its own activity handle and its own chat and FAQ argument lists.</summary>
public sealed class QuorindalOrvaneSupportAndroid : ActivityCallLayer
{
    private static QuorindalOrvaneSupportAndroid? instance;

    /// <summary>
    /// Private, so getInstance is the only way for other classes to obtain this layer.
    /// </summary>
    private QuorindalOrvaneSupportAndroid() { }

    public static QuorindalOrvaneSupportAndroid getInstance() => instance ??= new QuorindalOrvaneSupportAndroid();

    public void setListener(QuorindalSDKListener? listener) => RegisterListener(listener);

    public void openFAQ(int environment_type, string? appKey, string? playId, int language_id, string? gameid) =>
        Call(M.OpenFAQ5, environment_type, appKey, playId, language_id, gameid);

    /// <summary>
    /// Eleven arguments go out in exactly this order. The login type follows the head image and the
    /// name here, while the other namespace's version sends it before them.
    /// </summary>
    public void openChatModule(int environmentType, string? gameid, int languageId, string? head_base64, string? finalName, string? loginType, string? app_key, string? account_user_id, string? cp_account_id, string? cp_active_player_id, string? service_id) =>
        Call(M.OpenChatModule11, environmentType, gameid, languageId, head_base64, finalName, loginType, app_key, account_user_id, cp_account_id, cp_active_player_id, service_id);
}

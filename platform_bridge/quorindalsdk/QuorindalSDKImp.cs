/*
 * Forwards calls to the Android layer of the quorindalsdk namespace, with ForwardingLayer
 * supplying the operations that need no special argument list.
 */
using Quorindal.Platform.SDK;

namespace quorindalsdk;

/// <summary>This copy's forwarding layer: it calls only this copy's Android call layer.</summary>
public sealed class QuorindalSDKImp : ForwardingLayer
{
    private static QuorindalSDKImp? _instance;

    public QuorindalSDKImp() { }

    public static QuorindalSDKImp getInstance() => _instance ??= new QuorindalSDKImp();

    /// <summary>
    /// The simple name means this namespace's own class, because C# looks in the enclosing
    /// namespace before it looks at the using directive above. Moving this class to another
    /// namespace could silently bind it to the other layer.
    /// </summary>
    private protected override ActivityCallLayer Android => QuorindalOrvaneSupportAndroid.getInstance();

    public void setListener(QuorindalSDKListener? listener) => QuorindalOrvaneSupportAndroid.getInstance().setListener(listener);

    /// <summary>
    /// Here the environment and the language are ints, so calls written for the other openFAQ do
    /// not fit.
    /// </summary>
    public void openFAQ(int environment_type, string? appKey, string? playId, int language_id, string? gameid) =>
        QuorindalOrvaneSupportAndroid.getInstance().openFAQ(environment_type, appKey, playId, language_id, gameid);

    public void openChatModule(int environmentType, string? gameid, int languageId, string? head_base64, string? finalName, string? loginType, string? app_key, string? account_user_id, string? cp_account_id, string? cp_active_player_id, string? service_id) =>
        QuorindalOrvaneSupportAndroid.getInstance().openChatModule(environmentType, gameid, languageId, head_base64, finalName, loginType, app_key, account_user_id, cp_account_id, cp_active_player_id, service_id);
}

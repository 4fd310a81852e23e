/*
 * Passes the facade's calls on to the Android call layer, mostly through methods inherited from
 * ForwardingLayer, which reach that layer through the Android property.
 */
namespace Quorindal.Platform.SDK;

/// <summary>The forwarding layer between the facade and the Android call layer.</summary>
public sealed class QuorindalSDKImp : ForwardingLayer
{
    private static QuorindalSDKImp? _instance;

    public QuorindalSDKImp() { }

    public static QuorindalSDKImp getInstance() => _instance ??= new QuorindalSDKImp();

    private protected override ActivityCallLayer Android => QuorindalOrvaneSupportAndroid.getInstance();

    /// <summary>
    /// Asks the singleton directly because the Android property is typed as ActivityCallLayer,
    /// while setListener, openChatModule and openFAQ are declared on the concrete class.
    /// </summary>
    public void setListener(QuorindalSDKListener? listener) => QuorindalOrvaneSupportAndroid.getInstance().setListener(listener);

    /// <summary>
    /// Expects the type second already; the facade has done the reordering.
    /// </summary>
    public void openChatModule(bool isDev, string? type, string? head_base64, string? finalName, string? app_key, string? account_user_id, string? cp_account_id, string? cp_active_player_id, string? serverId) =>
        QuorindalOrvaneSupportAndroid.getInstance().openChatModule(isDev, type, head_base64, finalName, app_key, account_user_id, cp_account_id, cp_active_player_id, serverId);

    public void openFAQ(bool isDev, string? appkey, string? payer_id, string? language_id) =>
        QuorindalOrvaneSupportAndroid.getInstance().openFAQ(isDev, appkey, payer_id, language_id);
}

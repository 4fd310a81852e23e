/*
 * Checks how the support wrapper reports unread counts to a callback, and how user and language
 * changes made through it show up in the CustomerSupport service. Each test constructs its own
 * QuorindalSupport, but the user, language and screen handler are read from static members of
 * CustomerSupport, so they outlive a single wrapper. A test therefore sets the values it asserts
 * on first, and puts back a handler it has replaced.
 */
using Quorindal.Engine;
using Quorindal.Engine.Services;
using Quorindal.Library.Support;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.BridgeServices.Tests;

public class SupportTests
{
    private const string Key = "QUORINDAL_app_0123456789abcdef0123456789abcdef";
    private const string Domain = "support.example.test";
    private const string AppId = "quorindal_platform_fedcba9876543210fedcba9876543210";

    [Fact]
    public void CountCallbackHearsTheCountAtOnceAndOnEverySetUntilCleared()
    {
        var support = new QuorindalSupport(Key, Domain, AppId, "en");
        var heard = new List<string>();

        // Registering calls the callback at once with the current count, which gives "a0" before a
        // count has been set.
        support.SetStartUnreadMessageCountPollingCallBack(n => heard.Add("a" + n));
        support.SetStartUnreadMessageCountPollingCount(3);
        // Setting an equal count is still reported, so "a3" is expected twice.
        support.SetStartUnreadMessageCountPollingCount(3);
        // The new callback is handed the stored 3 at once ("b3") and takes the place of the old
        // one, so the later 4 is heard only as "b4".
        support.SetStartUnreadMessageCountPollingCallBack(n => heard.Add("b" + n));
        support.SetStartUnreadMessageCountPollingCount(4);
        support.SetStartUnreadMessageCountPollingCallBack(null);
        support.SetStartUnreadMessageCountPollingCount(5);

        Assert.Equal(new[] { "a0", "a3", "a3", "b3", "b4" }, heard);
    }

    [Fact]
    public void CountSetWithoutCallbackIsHandedToTheNextCallback()
    {
        var support = new QuorindalSupport(Key, Domain, AppId, "en");
        support.SetStartUnreadMessageCountPollingCount(5);

        var heard = new List<int>();
        support.SetStartUnreadMessageCountPollingCallBack(heard.Add);

        Assert.Equal(new[] { 5 }, heard);
    }

    [Fact]
    public void DeviceIdAloneLeavesTheServiceDefaultsForTheRestOfTheUser()
    {
        var support = new QuorindalSupport(Key, Domain, AppId, "en");

        support.UpdateInUserID("device-42");

        var user = CustomerSupport.User!;
        Assert.Equal("device-42", user.UserId);
        Assert.Equal("anonymous", user.UserName);
        Assert.Equal("-1", user.ServerId);
        Assert.Empty(user.Tags);
        Assert.Empty(user.CustomData);
        Assert.False(user.SyncCustomerRecords);
    }

    [Fact]
    public void UserUpdateResetAndLanguageReachTheService()
    {
        var support = new QuorindalSupport(Key, Domain, AppId, "zh-CN");
        Assert.Equal("zh-CN", CustomerSupport.Language);

        support.UpdateUserInfo("u1", "Ilsa", "s7");
        var user = CustomerSupport.User!;
        Assert.Equal(("u1", "Ilsa", "s7"), (user.UserId, user.UserName, user.ServerId));
        Assert.Empty(user.Tags);

        support.UpdateSDKLanguage("en");
        Assert.Equal("en", CustomerSupport.Language);

        support.ResetUserInfo();
        Assert.Null(CustomerSupport.User);
    }

    [Fact]
    public void SupportScreenGoesThroughItsHandlerAndTheDefaultLogsWithoutCredentials()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        // Capture has to begin before the wrapper is constructed, because the expected "started,
        // language en" line is logged by then.
        using var log = Log.Capture();
        var support = new QuorindalSupport(Key, Domain, AppId, "en");
        support.UpdateUserInfo("u1", "Ilsa", "s7");

        CustomerSupport.ShowScreen("E002");

        var shown = new List<string>();
        var original = CustomerSupport.ShowScreenHandler;
        CustomerSupport.ShowScreenHandler = (entrance, user) => shown.Add(entrance + "/" + user?.UserId);
        // This second call reaches the replaced handler instead of the default one, so the log
        // holds a single screen line. The finally block restores the static handler even when the
        // call throws, or later tests would write into this list.
        try { CustomerSupport.ShowScreen("E002"); }
        finally { CustomerSupport.ShowScreenHandler = original; }

        Assert.Equal(new[] { "E002/u1" }, shown);
        Assert.Equal(
            new[] { "customer support: started, language en", "customer support: screen for entrance E002, user Ilsa" },
            log.Texts(LogLevel.Info));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Key) || l.Text.Contains(Domain) || l.Text.Contains(AppId));
    }
}

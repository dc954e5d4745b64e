/*
 * Checks how RefreshLocalAccount carries a new nick into both the preferences and the Lua account
 * list, and that CompleteInfo refuses to send a password over plain http to another machine. No
 * server is started; the results are read from PlayerPrefs, the Lua state, the hint and the log.
 */
using Tabrin.Engine.Storage;

namespace Tabrin.Client.Tests.Profile;

/// <summary>The saved nick of the account list after a change, and the manager's own edge cases that need
/// no server.</summary>
public class AccountListTests : ProfileTest
{
    [Fact]
    public void With_three_accounts_the_third_gets_the_new_nick_in_the_preferences_and_the_script_list()
    {
        // Lua counts accounts from 1 and the preference keys count from 0, so accounts[3] belongs
        // to "Nick2".
        Host_.State!.DoString("MgrAccount.accounts = {} for i = 1, 3 do MgrAccount.SaveAccount('t' .. i, 'n' .. i, i) end");
        MgrUserProfile.RefreshLocalAccount("新名字");
        Assert.Equal("新名字", PlayerPrefs.GetString("Nick2", ""));
        Assert.Equal("新名字", Host_.State!.DoString("return MgrAccount.accounts[3].nick")![0]);
        Assert.Equal("n2", Host_.State!.DoString("return MgrAccount.accounts[2].nick")![0]);
    }

    [Fact]
    public void Without_saved_accounts_no_nick_key_is_written()
    {
        Host_.State!.DoString("MgrAccount.accounts = {}");
        // Clears any leftover, so the key could only come from the call below; an index of count
        // minus one would be -1 for an empty list.
        PlayerPrefs.DeleteKey("Nick-1");
        MgrUserProfile.RefreshLocalAccount("新名字");
        Assert.False(PlayerPrefs.HasKey("Nick-1"));
        Assert.Contains("no saved nick is written", Logged.AllText);
    }

    [Fact]
    public void A_binding_password_is_not_sent_to_a_plain_http_service_of_another_machine()
    {
        MgrWebService.WebUrl = "http://192.0.2.10:8080/";
        MgrUserProfile.Instance.CompleteInfo("13800138000", "123456", "secret-pass");
        Assert.Equal(TextOf(3), Hint());
        Assert.Contains("web.url", Logged.AllText);
        // No request was begun at all, so the refusal comes before sending.
        Assert.False(MgrWebService.Instance.HasRequestOutstanding);
        Assert.DoesNotContain("secret-pass", Logged.AllText);
    }
}

/*
 * Pins the check codes computed by ConfigBase.GetCodeWithArray and the verify number of each
 * listed row class.
 */
namespace Tabrin.Client.Tests.Config;

public class ConfigBaseTests
{
    [Fact]
    public void CheckCodesFoldTextsAndPlacesAndEachRowClassHasItsOwnNumber()
    {
        // Null and empty texts add nothing, so the sum is 10 + 97 + 98 + 40479 = 40684.
        Assert.Equal(10 + 'a' + 'b' + '鸟', ConfigBase.GetCodeWithArray(10, new[] { "ab", null, "", "鸟" }));
        Assert.Equal(int.MinValue, ConfigBase.GetCodeWithArray(int.MaxValue, new[] { "\u0001" })); // wraps, never throws
        // the place of an element counts: the same values in another order give another code
        Assert.NotEqual(ConfigBase.GetCodeWithArray(0, new[] { 1, 2 }), ConfigBase.GetCodeWithArray(0, new[] { 2, 1 }));
        Assert.Equal(7, ConfigBase.GetCodeWithArray(7, Array.Empty<int>()));

        ConfigBase[] rows = { new ConfigBundleList(), new ConfigRoomList(), new ConfigToyList(), new ConfigToySendnumList(), new ConfigToyStocknumList() };
        Assert.Equal(rows.Length, rows.Select(r => r.GetVerify()).Distinct().Count());
        // Zero is what the base class answers, so a row class without its own number would fail
        // here.
        Assert.DoesNotContain(0, rows.Select(r => r.GetVerify()));
        Assert.Equal((0, 5), (new ConfigBase().GetVerify(), new ConfigBase { ID = 5 }.Key()));
    }
}

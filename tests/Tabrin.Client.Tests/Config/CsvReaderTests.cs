/*
 * Feeds CSV text to CsvReader.UpdateData and compares the resulting rows, keyed by id, with a
 * rendered string and with the messages logged. The table name selects the row class, whose fields
 * are matched to the header's names. A separate test writes a version list to disk and reads it
 * back through the same parser. Log text is part of the expected result, so rewording a message in
 * the reader breaks cases here.
 */
using System.Globalization;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client.Tests.Config;

public class CsvReaderTests : ClientTest
{
    /// <summary>
    /// The missing row class's name follows this text, formed as "Vo" plus the table name, as in
    /// Vobattery.
    /// </summary>
    private const string NoClass = "在Assets.VoCsvBase.目录中没有找到这个----->>>>>";
    /// <summary>
    /// Logged when a bad row ends the table early; rows read before it are kept.
    /// </summary>
    private const string Fault = "转字典过程中出错";

    /// <summary>Rows as "id:field=value,..." joined by " / "; a line feed in a value shows as "⏎", none as "null".</summary>
    private static string Render(Dictionary<int, IVoBase> rows) =>
        string.Join(" / ", rows.Select(r => r.Key + ":" + string.Join(",", CsvReader.DeclaredFields(r.Value.GetType())
            .Select(f => f.Name + "=" + (f.GetValue(r.Value) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture)!.Replace("\n", "⏎") : "null")))));

    private const string Adress = "nId,sProvince,sCity\n";
    private const string Birds = "nId,minId,maxId,Weight\n";

    // text, table name, rows, the log fragments expected (a fragment listed twice must be logged twice)
    public static TheoryData<string, string, string, string[]> Tables => new()
    {
        { Adress + "5,广东省,广州市#深圳市", "adress", "5:nId=5,sProvince=广东省,sCity=广州市#深圳市", [] },
        { Adress + "7,,深圳市", "adress", "7:nId=7,sProvince=null,sCity=深圳市", [] },
        // a short row ends the table; the rows before it stay
        { Adress + "1,北京市,北京市\n7\n8,浙江省,杭州市", "adress", "1:nId=1,sProvince=北京市,sCity=北京市", [Fault] },
        // cells keep their blanks; cells beyond the header are ignored
        { Adress + "2, 上海市 ,上海市,多余,多余", "adress", "2:nId=2,sProvince= 上海市 ,sCity=上海市", [] },
        { "nId,Title,Desc\n1,甲&，乙,第一行\\n第二行", "ShareContent", "1:nId=1,Title=甲,乙,Desc=第一行⏎第二行,PrefabPath=null,extend=null", [] },
        { Adress + "3,旧,旧\n3,新,新", "adress", "3:nId=3,sProvince=新,sCity=新", [] },
        { Adress + "1,a,b\n2,c,d", "adress", "1:nId=1,sProvince=a,sCity=b / 2:nId=2,sProvince=c,sCity=d", [] },
        { Adress.Replace("\n", "\r\n") + "1,a,b\r\n2,c,d", "adress", "1:nId=1,sProvince=a,sCity=b / 2:nId=2,sProvince=c,sCity=d", [] },
        { Adress.Replace("\n", "\r\n") + "1,a,b\r\n\r\n2,c,d\r\n\r\n\r\n", "adress", "1:nId=1,sProvince=a,sCity=b / 2:nId=2,sProvince=c,sCity=d", [] },
        { Adress + "1,a,b\n\n2,c,d\n\n\n", "adress", "1:nId=1,sProvince=a,sCity=b / 2:nId=2,sProvince=c,sCity=d", [] },
        { Adress + ",a,b\n2,c,d", "adress", "2:nId=2,sProvince=c,sCity=d", ["字段ID为0"] },
        { "nId,sNope,sCity\n1,x,y", "adress", "1:nId=1,sProvince=null,sCity=y",
            ["注意---->>>>>>>>在Voadress中的sNope不匹配CSV表中的相对应数值x---", "注意-------->>>>>>>>在Voadress的中找不到sNope----->>>>>"] },
        { Birds + "1,十,5,2", "GetAutoBird", "1:nId=1,minId=0,maxId=5,Weight=2", ["注意---->>>>>>>>在VoGetAutoBird中的minId不匹配CSV表中的相对应数值十---"] },
        { Birds + "1, 4 ,-2,+3", "GetAutoBird", "1:nId=1,minId=4,maxId=-2,Weight=3", [] },
        { "nId,pTime\n1,1.5.2\n2,2.5e1\n3,-0.25", "RedPacketLifeTime", "1:nId=1,pTime=0 / 2:nId=2,pTime=25 / 3:nId=3,pTime=-0.25",
            ["注意---->>>>>>>>在VoRedPacketLifeTime中的pTime不匹配CSV表中的相对应数值1.5.2---"] },
        // an id that is no integer ends the table
        { "nId,pTime\n1,2\n1.5,3\n4,5", "RedPacketLifeTime", "1:nId=1,pTime=2", ["在VoRedPacketLifeTime中的nId不匹配CSV表中的相对应数值1.5---", Fault] },
        { "nId, pTime\n1,2", "RedPacketLifeTime", "1:nId=1,pTime=0", ["在VoRedPacketLifeTime的中找不到 pTime"] },
        { "\uFEFFnId,pTime\n1,2", "RedPacketLifeTime", "1:nId=1,pTime=2", [] },
        { "\uFEFFnId,pTime\r\n1,2\r\n", "RedPacketLifeTime", "1:nId=1,pTime=2", [] },
        { "nId,sName\n1,青铜炮台\n\n2,白银炮台", "battery", "", [NoClass + "Vobattery", NoClass + "Vobattery"] },
        { "", "adress", "", [] },
    };

    /// <summary>
    /// A bad cell and a bad id differ in effect. The pTime cell "1.5.2" is logged and leaves 0
    /// while later rows are still read, but the id "1.5" ends the table, so row 4 is lost. An empty
    /// id only skips its own row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void ParsesTablesIntoRows(string text, string table, string rows, string[] logged)
    {
        using var log = Log.Capture();
        // Render lists rows in the dictionary's order and formats numbers with the invariant
        // culture, so the expected text does not depend on the machine's locale.
        Assert.Equal(rows, Render(CsvReader.UpdateData(text, table)));
        // Grouping turns repeats into a count: the battery case lists one fragment twice and
        // therefore needs exactly two matching lines.
        foreach (var group in logged.GroupBy(l => l))
            Assert.True(group.Count() == log.Lines.Count(l => l.Contains(group.Key)), $"\"{group.Key}\" logged other than {group.Count()} times:\n{log.AllText}");
        // Only cases that expect no messages demand a log free of warnings; the others may log
        // more than the listed fragments.
        if (logged.Length == 0) Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void SaveVerListWritesWhatTheReaderReadsBack()
    {
        // The random name keeps parallel or repeated runs from meeting in the same folder.
        var folder = Path.Combine(Path.GetTempPath(), "tabrin-csv-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor "sub" exists yet, so SaveVerList has to create both.
        var file = Path.Combine(folder, "sub", "VerList.csv");
        try
        {
            using var log = Log.Capture();
            CsvReader.SaveVerList(file, new List<Assets.VoCsvBase.VoVerList>
            {
                new() { nId = 1, sPath = "lua/lua.tbundle", nIfForce = 1, sCRC = "0a1b" },
                new() { nId = 2, sPath = null, nIfForce = 0, sCRC = "ff" },
            });
            // A null path is written as the word null, not as an empty cell.
            Assert.Equal("nId,sPath,nIfForce,sCRC\n1,lua/lua.tbundle,1,0a1b\n2,null,0,ff\n", File.ReadAllText(file));
            Assert.True(log.Contains("save file:" + file + " success!"));
            // Render prints a null field and the text "null" alike, so the second row's sPath
            // matches in either form.
            Assert.Equal("1:nId=1,sPath=lua/lua.tbundle,nIfForce=1,sCRC=0a1b / 2:nId=2,sPath=null,nIfForce=0,sCRC=ff",
                Render(CsvReader.UpdateData(File.ReadAllText(file), "VerList")));
        }
        finally
        {
            // The folder may be missing if the save failed, and deleting it then would throw and
            // hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}

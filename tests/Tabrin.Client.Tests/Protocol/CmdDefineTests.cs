/*
 * Guards the numbering in CmdDefine and the way the direction bases turn a base command into a
 * wire command. The first test reads the constants by reflection, sets aside the names in
 * NotCommands, and checks that the rest are unique and stay within the low 24 bits. The second
 * test relies on that free top byte: setBaseCmd puts the direction there, so a base that used it
 * would blur request, reply and notice.
 */
using System.Reflection;
using Tabrin.Client;

namespace Tabrin.Client.Tests.Protocol;

public class CmdDefineTests
{
    /// <summary>
    /// These int constants are left out of the count, the top-byte check and the clash check. The
    /// direction masks occupy the top byte by design, and DEF_INT is negative, so its top bits are
    /// set as well.
    /// </summary>
    private static readonly string[] NotCommands =
        ["ID_REQ", "ID_ACK", "ID_NTF", "RESPONSE_LOCAL", "ID_BASE_OUTER_SYSTEM", "ID_BASE_OUTER_GAME", "DEF_INT", "TEST_PAY"];

    [Fact]
    public void Every_command_number_is_unique_and_leaves_the_direction_byte_free()
    {
        // Only const int fields are read. GetRawConstantValue takes the value from the metadata,
        // and the names serve as keys for the checks below.
        var constants = typeof(CmdDefine).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
        var commands = constants.Where(kv => !NotCommands.Contains(kv.Key)).ToList();

        // Adding or removing a command constant changes this count, so the number must be changed
        // with it.
        Assert.Equal(207, commands.Count);
        // The literal 0xFF000000 is a uint too large for int, so the constant cast compiles only
        // inside unchecked.
        Assert.All(commands, kv => Assert.True((kv.Value & unchecked((int)0xFF000000)) == 0, $"{kv.Key} uses the top byte"));
        var clashes = commands.GroupBy(kv => kv.Value).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(kv => kv.Key)));
        Assert.Empty(clashes);

        // The masks and markers, and a few names whose spelling is the protocol's own.
        Assert.Equal(0x1000000, constants["ID_REQ"]);
        Assert.Equal(0x2000000, constants["ID_ACK"]);
        Assert.Equal(0x4000000, constants["ID_NTF"]);
        Assert.Equal(0x5000000, constants["RESPONSE_LOCAL"]);
        Assert.Equal(-9999, constants["DEF_INT"]);
        Assert.Equal(15457313, constants["TEST_PAY"]);
        Assert.Equal(0x800C, constants["MSG_UDPATE_PROFILE"]);
        Assert.Equal(0x9F05, constants["MSY_SYS_TARGET_RANGE"]);
        Assert.Equal(0x80A4, constants["MSG_SYS_DISTIRCTINFO"]);
        Assert.Equal(0x8064, constants["MSG_SYS_HOLD"]);
        Assert.Equal(0x10067, constants["MSG_UNIFIED_ORDER"]);
    }

    [Fact]
    public void Record_bases_compose_the_wire_command_from_their_direction()
    {
        var request = new RequestModel();
        request.setBaseCmd(CmdDefine.MSG_SYS_PRESENT_LIST);
        var reply = new ResponseModel();
        reply.setBaseCmd(CmdDefine.MSG_SYS_PRESENT_LIST);
        var notice = new NTFModel();
        notice.setBaseCmd(CmdDefine.MSG_SYS_MULTIPLE_LOGIN);

        // The wire command is the direction or-ed with the base: 0x1000000 | 0x80D0 = 0x10080D0.
        // The same base under a reply gives 0x20080D0.
        Assert.Equal((0x10080D0u, 0x1000000u, 0x80D0u), (request.Cmd, request.MaskCmd, request.BaseCmd));
        Assert.Equal((0x20080D0u, 0x2000000u, 0x80D0u), (reply.cmd, reply.maskCmd, reply.baseCmd));
        Assert.Equal((0x4008073u, 0x4000000u, 0x8073u), (notice.cmd, notice.maskCmd, notice.baseCmd));
        Assert.Null(reply.json2model(0x20080D0, "{}"));

        var error = new ResponseError();
        Assert.Equal(("", 0, 0u), (error.Desc, error.Error, error.cmd));
    }
}

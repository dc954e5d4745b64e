using static Tabrin.Client.Tests.Protocol.Commands.CommandRow;

namespace Tabrin.Client.Tests.Protocol.Commands;

/// <summary>The directed records the game-data store holds, until the lobby catalogue's rows give them.</summary>
public sealed class GameDataCommandRows : ICommandRows
{
    public IEnumerable<CommandRow> Rows =>
    [
        Of<GetRoomListAck>("MSG_SYS_ROOM_LIST", 0x200807A),
        Of<UserBagMessageListReq>("MSG_SYS_PRESENT_LIST", 0x10080D0),
        Of<UserBagPropListAck>("MSG_SYS_PROPS_LIST", 0x100808A),
    ];

    public IEnumerable<Type> WithoutCommand => [];
}

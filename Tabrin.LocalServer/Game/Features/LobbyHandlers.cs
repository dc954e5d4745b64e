using Tabrin.LocalServer.Data;

namespace Tabrin.LocalServer.Game.Features;

/// <summary>The lobby requests of the login road after the user info: the module switches and the game binding.</summary>
internal sealed class LobbyHandlers : IGameFeature
{
    public const uint BindGame = 0x8086;
    public const uint ModulesStatus = 0x80A5;

    /// <summary>The one game this server runs.</summary>
    public const int GameId = 2;

    public void Register(GameWorld world)
    {
        world.Handle(ModulesStatus, r => r.Reply(w =>
        {
            // No review mode, the default payment kind and no more-games entry on the local server.
            w.WriteNumber("is_review", 0);
            w.WriteNumber("pay_type", 0);
            w.WriteNumber("more_game", 0);
        }));
        world.Handle(BindGame, r =>
        {
            if (r.Body.Int32("gameId") != GameId)
            {
                r.ReplyError(Web.WebError.BadParameter, "未知的游戏");
                return;
            }
            world.Store<LobbyStore>().BindGame(r.UserId, GameId);
            r.Reply(w => w.WriteNumber("gameId", GameId));
        });
    }
}

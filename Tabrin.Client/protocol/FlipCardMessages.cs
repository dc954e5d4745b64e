/*
 * Declares the game's messages as request and response pairs, where both constructors of a pair
 * pass the same CmdDefine constant to setBaseCmd, so a request and its reply carry one command.
 * The public fields bear the JSON key names, so renaming a field changes the wire format, while
 * the properties are a second way to reach the same storage. JsonReader makes a response through
 * its constructor and then overwrites the fields whose keys are present, which is how the DEF_INT
 * start values survive for missing keys.
 */
namespace Tabrin.Client;

// The flip-card hall game: its configuration for a coin room and a diamond room, starting a game,
// switching a card, taking the reward and asking for an unfinished game. A key the server leaves out
// reads as -9999, which no real value is.

public class FanFanLeConfigReq : RequestModel
{
    public FanFanLeConfigReq() => setBaseCmd(CmdDefine.MSG_SYS_FFL_CONFIG);
}

/// <summary>The game's configuration, kept whole in the store as <c>FanFanLeConfig</c> for the scripts.</summary>
public class FanFanLeConfigResp : ResponseModel
{
    /// <summary>
    /// The payload hangs on this one key. It stays null when the reply lacks conf or sends null for
    /// it, so test Config before reaching for a room.
    /// </summary>
    public GameConfig? conf;

    public FanFanLeConfigResp() => setBaseCmd(CmdDefine.MSG_SYS_FFL_CONFIG);

    public GameConfig? Config { get => conf; set => conf = value; }

    public class GameConfig
    {
        /// <summary>
        /// Both rooms share one shape, and either can be null on its own.
        /// </summary>
        public model? chip_room;
        public model? diamond_room;

        public model? Chip_Room { get => chip_room; set => chip_room = value; }
        public model? Diamond_Room { get => diamond_room; set => diamond_room = value; }

        // The server's name for one room's settings, kept although it is all lower case.
#pragma warning disable CS8981
        public class model
#pragma warning restore CS8981
        {
            /// <summary>
            /// Elements are converted one by one: [5, "10", 2.5] reads as 5, 10 and 2, because a
            /// half rounds to the even neighbour, and a null element reads as 0.
            /// </summary>
            public int[]? entrance_cost;
            public int[]? switchCard_cost;
            public reward_Power? reward_scale;
            public int diamond_chip = CmdDefine.DEF_INT;
            /// <summary>
            /// Cells are text even where the server sends numbers: [["a", 5], null] gives a first
            /// row of "a" and "5" and a second row that is null.
            /// </summary>
            public string[][]? reward_model;

            public int[]? Entrance_Cost { get => entrance_cost; set => entrance_cost = value; }
            public int[]? SwitchCard_Cost { get => switchCard_cost; set => switchCard_cost = value; }
            public reward_Power? Reward_Scale { get => reward_scale; set => reward_scale = value; }
            public int Diamond_Chip { get => diamond_chip; set => diamond_chip = value; }
            public string[][]? Reward_Model { get => reward_model; set => reward_model = value; }

            public class reward_Power
            {
                public float[]? reward_A;
                public float[]? reward_B;
                public float[]? reward_C;
                /// <summary>
                /// Has no DEF_INT start value, so a missing key leaves 0 here, unlike diamond_chip.
                /// The property for it goes by the shorter name Chip_Coupon.
                /// </summary>
                public int reward_C_chip_ex_coupon;

                public float[]? Reward_A { get => reward_A; set => reward_A = value; }
                public float[]? Reward_B { get => reward_B; set => reward_B = value; }
                public float[]? Reward_C { get => reward_C; set => reward_C = value; }
                public int Chip_Coupon { get => reward_C_chip_ex_coupon; set => reward_C_chip_ex_coupon = value; }
            }
        }
    }
}

public class FanFanLeStartReq : RequestModel
{
    /// <summary>
    /// A field the caller does not set holds DEF_INT rather than 0, so set both Index and Price
    /// before the request is sent.
    /// </summary>
    public int index = CmdDefine.DEF_INT;
    public int price = CmdDefine.DEF_INT;

    public FanFanLeStartReq() => setBaseCmd(CmdDefine.MSG_SYS_FFL_START);

    public int Index { get => index; set => index = value; }
    public int Price { get => price; set => price = value; }
}

public class FanFanLeStartResp : ResponseModel
{
    public int index = CmdDefine.DEF_INT;
    public int level = CmdDefine.DEF_INT;
    public int result = CmdDefine.DEF_INT;

    public FanFanLeStartResp() => setBaseCmd(CmdDefine.MSG_SYS_FFL_START);

    public int Index { get => index; set => index = value; }
    public int Level { get => level; set => level = value; }
    public int Result { get => result; set => result = value; }
}

public class FanFanLeChangeReq : RequestModel
{
    public int index = CmdDefine.DEF_INT;
    public int price = CmdDefine.DEF_INT;

    public FanFanLeChangeReq() => setBaseCmd(CmdDefine.MSG_SYS_FFL_CHANGE);

    public int Index { get => index; set => index = value; }
    public int Price { get => price; set => price = value; }
}

public class FanFanLeChangeResp : ResponseModel
{
    public int index = CmdDefine.DEF_INT;
    public int level = CmdDefine.DEF_INT;
    public int result = CmdDefine.DEF_INT;

    public FanFanLeChangeResp() => setBaseCmd(CmdDefine.MSG_SYS_FFL_CHANGE);

    public int Index { get => index; set => index = value; }
    public int Level { get => level; set => level = value; }
    public int Result { get => result; set => result = value; }
}

public class FanFanLeGetRewardReq : RequestModel
{
    public FanFanLeGetRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_FFL_REWARD);
}

public class FanFanLeGetRewardResp : ResponseModel
{
    /// <summary>
    /// The wire key is rw, not the property's name Reward. It is null when the key is missing or
    /// null.
    /// </summary>
    public Reward? rw;

    public FanFanLeGetRewardResp() => setBaseCmd(CmdDefine.MSG_SYS_FFL_REWARD);

    public Reward? Reward { get => rw; set => rw = value; }
}

public class FanFanLeIsNotGetRewardReq : RequestModel
{
    /// <summary>
    /// Declares no fields of its own, so the command alone carries the question.
    /// </summary>
    public FanFanLeIsNotGetRewardReq() => setBaseCmd(CmdDefine.MSG_SYS_FFL_ISNOTREWARD);
}

public class FanFanLeIsNotGetRewardResp : ResponseModel
{
    /// <summary>
    /// A missing key and a null key differ: {"last":1,"index":null} gives last 1 and index 0, while
    /// the other four fields keep DEF_INT. Compare with DEF_INT, not 0, to find out whether a value
    /// came.
    /// </summary>
    public int last = CmdDefine.DEF_INT;
    public int price = CmdDefine.DEF_INT;
    public int index = CmdDefine.DEF_INT;
    public int level = CmdDefine.DEF_INT;
    public int result = CmdDefine.DEF_INT;
    public int change = CmdDefine.DEF_INT;

    public FanFanLeIsNotGetRewardResp() => setBaseCmd(CmdDefine.MSG_SYS_FFL_ISNOTREWARD);

    public int Last { get => last; set => last = value; }
    public int Price { get => price; set => price = value; }
    public int Index { get => index; set => index = value; }
    public int Level { get => level; set => level = value; }
    public int Result { get => result; set => result = value; }
    public int Change { get => change; set => change = value; }
}

using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The rank window (54): the recharge board (1) and the primary, middle and high boards (2 to 4). Each board
/// is asked for the first time its tab is chosen and kept while the window lives; a reply is drawn only
/// when its tab is the selected one, so the list always matches the marked tab. Long boards scroll on five
/// reused rows.
/// </summary>
public partial class UIRank : UIFace
{
    public const float RowPitch = 155;
    public const int PoolRows = 5;
    private const float RowX = 535;
    private const float FirstRowY = -70;
    private const float ForwardAt = 395;
    private const float BackAt = -5;

    private static readonly (int Type, string Tab)[] Tabs =
    [
        (1, "Button_RechargeRank"), (2, "Button_PrimaryRank"), (3, "BUtton_MiddleRank"), (4, "Button_HighRank"),
    ];

    public ScrollRect? scrollrect;
    public RectTransform? Content;
    public GameObject? Items;
    public int NowPlace;
    public float space = RowPitch;
    public RankingListAck? RechargeRank;
    public RankingListAck? PrimaryRank;
    public RankingListAck? MiddleRank;
    public RankingListAck? HighRank;
    public RankingListAck? NowRank;
    public bool _isRMBRank;

    /// <summary>The board whose tab is marked; replies of other boards are kept, not drawn.</summary>
    public int SelectedType { get; private set; } = 1;

    private static UIEventTriggerListener.VoidDelegate? s_ruleHandler;

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake()
    {
        ScriptContract.HallScripts.AddOpenSecondPnl(Host);
        MgrRank.Instance.AddListenning(Replies);
        Bind(Transform, "Button_Back", OnBack);
        Bind(Transform, "Button_Rule", s_ruleHandler ??= OnRule);
        foreach (var (_, tab) in Tabs) Bind(Transform, tab, OnClickRechargeRank);
        scrollrect = Global.FindChild<ScrollRect>(Transform, "ScrollRank");
        Content = Global.FindChild<RectTransform>(Transform, "ScrollRank/Viewport/Content");
        Items = Child(Transform, "Node/Node_0");
        SetActive(Transform, "Node", false);
        SelectedType = 1;
        GetRank(1);
    }

    protected override void OnEnable()
    {
        // A window shown again from the cache listens again (closing it removed the handler).
        if (!Replies.Contains(MgrRank.RankReply)) MgrRank.Instance.AddListenning(Replies);
    }

    public void GetRank(int type) => MgrRank.Instance.RankReq(type);

    /// <summary>Keeps a reply under its board and draws it when that board's tab is the marked one.</summary>
    public void OnGetRank(RankingListAck ack)
    {
        switch (ack.type)
        {
            case 1: RechargeRank = ack; break;
            case 2: PrimaryRank = ack; break;
            case 3: MiddleRank = ack; break;
            case 4: HighRank = ack; break;
            default: return;
        }
        if (ack.type == SelectedType) initScrollview(ack);
    }

    private RankingListAck? Kept(int type) => type switch
    {
        1 => RechargeRank,
        2 => PrimaryRank,
        3 => MiddleRank,
        4 => HighRank,
        _ => null,
    };

    public void OnClickRechargeRank(GameObject clicked)
    {
        PlayButton();
        int type = Array.FindIndex(Tabs, t => t.Tab == clicked.Name) + 1;
        if (type == 0) return;
        if (clicked.Transform.Find("xuanZhong") is { } mark && mark.GameObject.ActiveSelf) return;
        foreach (var (t, tab) in Tabs)
        {
            SetActive(Transform, tab + "/xuanZhong", t == type);
            SetActive(Transform, tab + "/di", t != type);
        }
        SelectedType = type;
        if (Kept(type) is { } kept) initScrollview(kept);
        else GetRank(type);
    }

    public void initScrollview(RankingListAck ack)
    {
        bool recharge = ack.type == 1;
        SetText(Transform, "Text_RefreshTime", Text(recharge ? 88 : 89));
        SetText(Transform, "BG/txt3", recharge ? "充值积分" : "获得分数");
        SetActive(Transform, "Button_Rule", !recharge);
        SetActive(Transform, "Text_Rule", recharge);
        if (recharge) SetText(Transform, "Text_Rule", Text(138));
        _isRMBRank = recharge;

        NowRank = ack;
        scrollrect?.OnValueChanged.RemoveAllListeners();
        NowPlace = 0;
        initSelfInfo(ack);
        if (Content == null || Items == null) return;
        // The old rows go at the end of the frame; renamed and hidden now, they are never taken for new ones.
        foreach (var old in Content.Children.ToArray())
        {
            old.GameObject.Name = "";
            old.GameObject.SetActive(false);
            Destroy(old.GameObject);
        }
        var list = ack.rank_list ?? [];
        int n = list.Length;
        Content.SizeDelta = new Vector2(0, RowPitch * n - 15);
        Content.LocalPosition = Vector3.Zero;
        for (int i = 0; i < Math.Min(n, PoolRows); i++)
        {
            var row = Content.AddChildFromPrefab(Items, "Node_" + i);
            row.SetActive(true);
            row.Transform.LocalPosition = RowPosition(i);
            showItems(row.Transform, list[i]);
        }
        if (n > PoolRows && scrollrect != null)
            for (int i = 0; i < PoolRows; i++) scrollrect.OnValueChanged.AddListener(OnScrollValueChanged);
    }

    private static Vector3 RowPosition(int index) => new(RowX, FirstRowY - RowPitch * index, 0);

    /// <summary>One recycling step: at most one row moves forward and one back.</summary>
    public void OnScrollValueChanged(Vector2 position)
    {
        var list = NowRank?.rank_list;
        if (Content == null || list == null) return;
        float y = Content.LocalPosition.Y;
        if (y > RowPitch * NowPlace + ForwardAt && NowPlace + PoolRows < list.Length)
        {
            Move("Node_" + NowPlace, NowPlace + PoolRows, list);
            NowPlace++;
        }
        y = Content.LocalPosition.Y;
        if (y < RowPitch * NowPlace + BackAt && NowPlace >= 1)
        {
            Move("Node_" + (NowPlace + PoolRows - 1), NowPlace - 1, list);
            NowPlace--;
        }
    }

    private void Move(string rowName, int index, RankListInfo[] list)
    {
        var row = Content!.Find(rowName);
        if (row == null) return;
        row.LocalPosition = RowPosition(index);
        row.GameObject.Name = "Node_" + index;
        showItems(row, list[index]);
    }

    private void OnBack(GameObject go)
    {
        PlayButton();
        ScriptContract.UIManagerLua.Hide(Host, (int)MgrResource.ResName.UIRank);
        MgrRank.Instance.RemoveLisitenning();
        ScriptContract.HallScripts.SubOpenSecondPnl(Host);
    }

    private static void OnRule(GameObject go)
    {
        PlayButton();
        var rule = ScriptContract.UIManagerLua.Show<UIRule>(Host, (int)MgrResource.ResName.UIRule);
        rule?.Init(Text(90), Text(92), false);
    }

    private static string Text(int id) => MgrLanguage.Instance.GetContent(id) ?? "";
}

using System.Collections;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The VIP room list (window 83): the rooms of the last list reply in pages of six slots, each followed by
/// create slots; pages turn by button or by a horizontal swipe of more than 50 pixels with a staggered
/// slide; every 3 seconds the rooms of the shown page are asked for their seats. A slot opens the create
/// dialog, the join dialog (a password room) or joins at once. Inside a battle it shows its own background.
/// </summary>
public class UIVipRoomList : UIFace
{
    public const int PageSize = 6;
    public const int Placeholder = CmdDefine.DEF_INT;
    public const float SwipeDistance = 50f;
    public const int FullRoomText = 176;

    /// <summary>Where a page turn puts the six slots inside a page container.</summary>
    public static readonly Vector3[] SlotLayout =
    [
        new(-595, 180, 0), new(-100, 180, 0), new(395, 180, 0),
        new(-380, -235, 0), new(115, -235, 0), new(610, -235, 0),
    ];

    private GameObject? _item_1;
    private GameObject? _item_2;
    private float _duration = 1f;
    private bool isMove;
    private bool isShowTip;
    private readonly List<VipRoom> roomList = new();
    private int page = 1;
    private int maxpage;
    private Routine? _refreshVipRoom;
    private float _refreshTime = 3f;
    private Vector2 lastMousePosition;
    private ReplyScope? _replies;

    // Read by tests and the scripts.
    public int Page => page;
    public int MaxPage => maxpage;
    public bool IsMove => isMove;
    public bool IsShowTip => isShowTip;
    public float Duration { get => _duration; set => _duration = value; }
    public IReadOnlyList<VipRoom> RoomList => roomList;
    public GameObject? ShownPage => _item_1;

    protected override void Awake()
    {
        // Kept: at destruction the window's object is no place to make a scope again.
        _replies = Replies;
        MgrVipRoom.Instance.AddListenning(_replies);
        MgrVipRoom.Instance.ReqRoomList();
        Scripts(ScriptContract.HallScripts.AddOpenSecondPnl);
        Bind("Button_Back", OnClickBack);
        Bind("Button_Creat", OnClickCreatRoom);
        _item_1 = Transform.Find("Items_1")?.GameObject;
        _item_2 = Transform.Find("Items_2")?.GameObject;
        _item_1?.SetActive(false);
        _item_2?.SetActive(false);
        SetText("Image_Coupon/Text", MgrGameData.Instance.CreatRoomCardNum.ToString());
        _bindMoveButton();
        Transform.Find("Image_BG")?.GameObject.SetActive(MgrGameData.Instance.IsInGame);
    }

    protected override void OnEnable() => BoxManager.Instance.Register(this);

    protected override void OnDisable()
    {
        var box = BoxManager.GetInstanceRef();
        if (IsAlive(box)) box!.Unregister(this);
    }

    protected override void OnDestroy()
    {
        Scripts(ScriptContract.HallScripts.SubOpenSecondPnl);
        if (_replies != null) MgrVipRoom.Instance.RomoveListenning(_replies);
    }

    /// <summary>The rooms of a list reply: shown from the first page that still exists.</summary>
    public void Init(VipRoom[]? rooms)
    {
        roomList.Clear();
        if (rooms != null) roomList.AddRange(rooms.Where(r => r != null));
        if (roomList.Count < PageSize) while (roomList.Count < PageSize) roomList.Add(NewPlaceholder());
        else roomList.Add(NewPlaceholder());
        maxpage = (roomList.Count - 1) / PageSize + 1;
        if (page > maxpage) page = maxpage;
        _item_1?.SetActive(true);
        if (_item_1 != null) _showRoomList(_item_1);
    }

    /// <summary>An accepted refresh: each shown entry takes the reply's room of its number; nothing is added or removed.</summary>
    public void RefreshVipRoom(VipRoom[]? rooms)
    {
        if (rooms != null)
            for (int i = 0; i < roomList.Count; i++)
                if (rooms.FirstOrDefault(r => r != null && r.room_id == roomList[i].room_id) is { } fresh) roomList[i] = fresh;
        if (_item_1 != null) _showRoomList(_item_1);
    }

    /// <summary>The create button (and the scripts): opens the create dialog over the list.</summary>
    public void OnClickCreatRoom(GameObject? _)
    {
        Sound();
        Scripts(h => ScriptContract.UIManagerLua.Show(h, (int)MgrResource.ResName.UICreatVipRoom));
        isShowTip = true;
    }

    /// <summary>A dialog over the list closed: swipes count again, from a press made from now on.</summary>
    public void FromTipToThis()
    {
        lastMousePosition = Input.MousePosition;
        isShowTip = false;
    }

    public override void ManagedUpdate()
    {
        if (isShowTip) return;
        if (Input.GetMouseButtonDown(0))
        {
            lastMousePosition = Input.MousePosition;
            Log.Info("按下坐标" + lastMousePosition);
        }
        if (!Input.GetMouseButtonUp(0)) return;
        var position = Input.MousePosition;
        Log.Info("松开坐标" + position);
        float dx = lastMousePosition.X - position.X;
        if (dx > SwipeDistance && !isMove) _items_turnNext();
        else if (dx < -SwipeDistance && !isMove) _items_turnPrevious();
        else Log.Info("鼠标滑动距离不够");
    }

    private static VipRoom NewPlaceholder() => new() { room_id = Placeholder };

    private void _showRoomList(GameObject container)
    {
        int first = (page - 1) * PageSize;
        int n = roomList.Count - first;
        int shown = Math.Min(n, PageSize);
        if (n < PageSize)
            for (int k = 1; k <= PageSize; k++) Slot(container, k)?.GameObject.SetActive(false);
        for (int k = 1; k <= shown; k++)
        {
            if (Slot(container, k) is not { } slot) continue;
            slot.GameObject.SetActive(true);
            _bindItem(slot, roomList[first + k - 1], first + k);
        }
        if (_refreshVipRoom != null) StopCoroutine(_refreshVipRoom);
        _refreshVipRoom = StartCoroutine(refreshVIPRoomInfo());
    }

    private static Transform? Slot(GameObject container, int k) => container.Transform.Find("room" + k);

    private void _bindItem(Transform slot, VipRoom room, int number)
    {
        var roomBase = slot.Find("RoomBase");
        if (roomBase == null)
        {
            Log.Error($"UIVipRoomList: slot {slot.Name} has no RoomBase");
            return;
        }
        var listener = UIEventTriggerListener.Get(roomBase.GameObject);
        listener.onClick = null;
        roomBase.Find("img_suo")?.GameObject.SetActive(room.pwd == 1);

        int occupied = 0;
        foreach (var seat in new[] { room.seat0, room.seat1, room.seat2, room.seat3 })
        {
            if (seat == null) continue;
            occupied++;
            if (Icon(roomBase, occupied) is { } image) Scripts(h => ScriptContract.HallScripts.GetUserIconSprite(h, seat.avatar ?? "", image));
            SetIconButton(roomBase, occupied, true);
        }
        for (int n = occupied + 1; n <= 4; n++)
        {
            if (Icon(roomBase, n) is { } image) image.Sprite = Scripts(h => ScriptContract.MgrSpriteLua.GetSprite(h, (int)MgrResource.ResName.Vip_RoomAdd));
            SetIconButton(roomBase, n, false);
        }

        int count = occupied;
        listener.onClick = _ =>
        {
            Sound();
            if (room.room_id == Placeholder)
            {
                Scripts(h => ScriptContract.UIManagerLua.Show(h, (int)MgrResource.ResName.UICreatVipRoom));
                isShowTip = true;
            }
            else if (count == 4)
            {
                Hint(FullRoomText);
            }
            else if (room.pwd == 1)
            {
                var dialog = Scripts(h => ScriptContract.UIManagerLua.Show(h, (int)MgrResource.ResName.UIJoinVipRoom)) as UIJoinVipRoom;
                dialog?.Init(room);
                isShowTip = true;
            }
            else MgrVipRoom.Instance.JoinRoomReq(room.room_id, 0);
        };
        SetText(roomBase, "Text_Num/Text", number.ToString());
    }

    private static Image? Icon(Transform roomBase, int n) => roomBase.Find($"Button_Icon{n}/img_di")?.GetComponent<Image>();

    private static void SetIconButton(Transform roomBase, int n, bool enabled)
    {
        if (roomBase.Find($"Button_Icon{n}")?.GetComponent<Button>() is { } button) button.Interactable = enabled;
    }

    private IEnumerator refreshVIPRoomInfo()
    {
        while (true)
        {
            yield return new WaitForSeconds(_refreshTime);
            refreshVipRoom();
        }
    }

    private void refreshVipRoom()
    {
        int first = (page - 1) * PageSize;
        var shown = roomList.Skip(first).Take(PageSize).Where(r => r.room_id != Placeholder).ToList();
        MgrVipRoom.Instance.RefreshVIPRoomReq(vipRoomInfoToEsayInfo(shown));
    }

    private static VipRoomEasyInfo[] vipRoomInfoToEsayInfo(List<VipRoom> rooms) => rooms.Select(r => new VipRoomEasyInfo
    {
        room_id = r.room_id,
        seat0 = r.seat0?.id ?? 0,
        seat1 = r.seat1?.id ?? 0,
        seat2 = r.seat2?.id ?? 0,
        seat3 = r.seat3?.id ?? 0,
    }).ToArray();

    private void _items_turnNext() => Turn(next: true);

    private void _items_turnPrevious() => Turn(next: false);

    // The shown page slides out one way while the new page's columns slide in after it, one after another.
    private void Turn(bool next)
    {
        if (maxpage < 2 || isMove || _item_1 == null || _item_2 == null) return;
        _removeMoveButton();
        page = next ? (page == maxpage ? 1 : page + 1) : (page == 1 ? maxpage : page - 1);
        float w = (_item_1.Transform as RectTransform)?.Rect.Width ?? 0f;
        float dir = next ? -1f : 1f;
        _item_2.Transform.LocalPosition = _item_1.Transform.LocalPosition;
        _item_2.SetActive(true);
        _showRoomList(_item_2);
        TweenPosition.Begin(_item_1, 0.6f * _duration, _item_1.Transform.LocalPosition + new Vector3(dir * w, 0, 0));
        for (int k = 1; k <= PageSize; k++)
            if (Slot(_item_2, k) is { } slot) slot.LocalPosition = SlotLayout[k - 1];
        foreach (var child in _item_2.Transform.Children) child.LocalPosition += new Vector3(-dir * w, 0, 0);
        for (int k = 1; k <= PageSize; k++)
        {
            if (Slot(_item_2, k) is not { } slot) continue;
            // Columns in the order they enter: from the side the page comes in.
            int column = (k - 1) % 3;
            int order = next ? column : 2 - column;
            TweenPosition.Begin(slot.GameObject, 0.6f * _duration, slot.LocalPosition + new Vector3(dir * w, 0, 0), order * 0.1f * _duration,
                UITweener.Method.EaseInOut);
        }
        StartCoroutine(_waitBindButton());
    }

    private IEnumerator _waitBindButton()
    {
        yield return new WaitForSeconds(0.8f * _duration);
        (_item_1, _item_2) = (_item_2, _item_1);
        _bindMoveButton();
    }

    private void _bindMoveButton()
    {
        isMove = false;
        Bind("Button_Next", OnClickNext);
        Bind("Button_Previous", OnClickPrevious);
    }

    private void _removeMoveButton()
    {
        isMove = true;
        foreach (var name in new[] { "Button_Next", "Button_Previous" })
            if (Transform.Find(name) is { } button) UIEventTriggerListener.Get(button.GameObject).onClick = null;
    }

    private void OnClickBack(GameObject? _)
    {
        Sound();
        Scripts(h => ScriptContract.UIManagerLua.Hide(h, (int)MgrResource.ResName.UIVipRoomList));
    }

    private void OnClickNext(GameObject? _)
    {
        Sound();
        _items_turnNext();
    }

    private void OnClickPrevious(GameObject? _)
    {
        Sound();
        _items_turnPrevious();
    }

    private void Bind(string path, Action<GameObject?> action)
    {
        if (Transform.Find(path) is { } child) UIEventTriggerListener.Get(child.GameObject).onClick = go => action(go);
        else Log.Error($"UIVipRoomList: no {path}");
    }

    private void SetText(string path, string content) => SetText(Transform, path, content);

    private static void SetText(Transform root, string path, string content)
    {
        if (root.Find(path)?.GetComponent<Text>() is { } text) text.Content = content;
    }

    /// <summary>A dialog over the list closed: the list, when it is open, counts swipes again.</summary>
    public static void BackToList()
    {
        if (Scripts(h => ScriptContract.UIManagerLua.Get(h, (int)MgrResource.ResName.UIVipRoomList)) is UIVipRoomList list) list.FromTipToThis();
    }

    /// <summary>Shows a display text as a hint.</summary>
    internal static void Hint(int text) =>
        Scripts(h => ScriptContract.UIManagerLua.HintShow(h, ScriptContract.LanguageLua.GetContent(h, text) ?? ""));

    /// <summary>The button sound every click of these windows plays first.</summary>
    internal static void Sound() => Scripts(h => ScriptContract.MgrAudio.PlayEffect(h, (int)MgrResource.ResName.Audio_Button));

    private static void Scripts(Action<LuaManager> call) => Scripts<object?>(h => { call(h); return null; });

    /// <summary>A script call that a fault in the scripts must not break: logged, and nothing comes back.</summary>
    internal static T? Scripts<T>(Func<LuaManager, T?> call)
    {
        if (LuaManager.GetRunning() is not { } host) return default;
        try
        {
            return call(host);
        }
        catch (Exception e)
        {
            Log.Error($"UIVipRoomList: a script call failed: {e.Message}");
            return default;
        }
    }
}

using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The VIP room join dialog (window 85) for a room with a password: the player types the six digits and
/// the dialog asks to join. It stays open when the request goes out.
/// </summary>
public class UIJoinVipRoom : UIFace
{
    private VipRoom? roomInfo;

    public VipRoom? RoomInfo => roomInfo;

    protected override void Awake()
    {
        Bind("Button_Back", OnClickBack);
        if (Transform.Find("Input_Password")?.GetComponent<InputField>() is { } input) input.CharacterLimit = VipRoomPassword.Length;
    }

    /// <summary>The room to join; binds the join button to it.</summary>
    public void Init(VipRoom num)
    {
        roomInfo = num;
        Bind("Button_Sure", OnClickJoin);
    }

    private void OnClickJoin(GameObject? _)
    {
        var text = Transform.Find("Input_Password")?.GetComponent<InputField>()?.Text ?? "";
        if (roomInfo == null || !VipRoomPassword.TryParse(text, emptyAllowed: false, out var password))
        {
            UIVipRoomList.Hint(UICreatVipRoom.PasswordRuleText);
            return;
        }
        MgrVipRoom.Instance.JoinRoomReq(roomInfo.room_id, password);
    }

    private void OnClickBack(GameObject? _)
    {
        Hide(MgrResource.ResName.UIJoinVipRoom, false);
        UIVipRoomList.BackToList();
    }

    private void Bind(string path, Action<GameObject?> action)
    {
        if (Transform.Find(path) is not { } child)
        {
            Log.Error($"UIJoinVipRoom: no {path}");
            return;
        }
        UIEventTriggerListener.Get(child.GameObject).onClick = go =>
        {
            UIVipRoomList.Sound();
            action(go);
        };
    }
}

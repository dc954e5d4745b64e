/*
 * Runs the delivery address form, whose captions and input fields hold the values being edited.
 * Awake wires the buttons, and OnShow fills the fields and then loads the picker names, which
 * depend on the province caption. A pick writes its name into a caption, and refreshStringArray
 * reads that caption back to find the matching cities. The code countdown keeps its seconds in
 * UIManager and its routine in _nTimedown, which also tells OnShow whether to leave the countdown
 * labels alone. Submitting reads the controls again and hands the values to MgrAddress.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;
using R = Tabrin.Client.MgrResource.ResName;
using static Tabrin.Client.WindowParts;

namespace Tabrin.Client;

/// <summary>
/// The delivery address form (window 39): name and sex, province and city from the province table through
/// two pickers, street, mobile number with its verification code (and the code's countdown), e-mail. Each
/// opening fills it from the player's saved address and binds the reply handler; submitting sends it to
/// the server through <see cref="MgrAddress"/>.
/// </summary>
public class UIAddress : UIFace
{
    /// <summary>
    /// Table ids run from 1 to 34 and array places from 0 to 33, so id 34 is stored at index 33.
    /// </summary>
    public const int Provinces = 34;
    public const float RowHeight = 63, PickerWidth = 236, PickerHeight = 300;
    public const int TextBadMobile = 2;
    public const string DefaultProvince = "北京市", DefaultCity = "北京";
    public static readonly Vector3 LabelWide = new(538.39f, 1.900007f, 0), LabelNarrow = new(553.39f, 1.900007f, 0);

    /// <summary>
    /// The value that is submitted; the two ticks only mirror it, so a change here needs a showSex
    /// call to be seen.
    /// </summary>
    public int Sex;
    public string[] provinceContent = new string[Provinces];
    public string[] cityContent = [];
    /// <summary>
    /// Non-null while a countdown runs; the routine clears it at its end.
    /// </summary>
    public Routine? _nTimedown;

    private static LuaManager Host => LuaManager.Instance;

    protected override void Awake()
    {
        Bind("Button_Back", OnClickBack);
        Bind("lan1/btn1", OnClickSex);
        Bind("lan1/btn2", OnClickSex);
        Bind("lan4/Button_GetCode", GetCodeOnClick);
        Bind("Button_Alter", OnClickAlter);
        Bind("lan2/field1", OnClickProvinceList);
        Bind("lan2/field2", OnClickCityList);
        foreach (var range in new[] { "ProvinceRange", "CityRange" })
            if (Find<Image>(range + "/Scroll View/Scrollbar Vertical") is { } bar) bar.Color = new Color(1, 1, 1, 0);
    }

    /// <summary>Every opening: the pickers closed, the handler bound, the fields from the saved address.</summary>
    public override void OnShow()
    {
        Active("ProvinceRange", false);
        Active("CityRange", false);
        MgrAddress.Instance.AddListenning();
        var a = DeliveryAddressStore.Read(MgrGameData.Instance.UserId);
        uint user = MgrGameData.Instance.UserId;
        SetInput("lan1/InputField", a.Name);
        showSex(a.Sex);
        // Only a null from the store brings in the default; an empty stored name would be shown as
        // it is.
        SetText("lan2/field1/Text", DeliveryAddressStore.Get(DeliveryAddressStore.ProvinceKey, user) ?? DefaultProvince);
        SetText("lan2/field2/Text", DeliveryAddressStore.Get(DeliveryAddressStore.CityKey, user) ?? DefaultCity);
        SetInput("lan3/InputField", a.Site);
        SetInput("lan4/InputField", a.Mobile);
        SetInput("lan6/InputField", a.Mail);
        SetInput("lan5/InputField", "");
        // A countdown still running from an earlier opening keeps its labels; otherwise they are
        // hidden until a code is asked for.
        if (_nTimedown == null)
            foreach (var label in CountdownLabels) Active(label, false);
        Sex = a.Sex;
        // Must follow the province caption set above, because the city list is chosen by that
        // text.
        refreshStringArray();
    }

    private static readonly string[] CountdownLabels = ["lan5/Text_second_base", "lan5/Text_second", "lan5/Text_second_s"];

    // ---------------------------------------------------------------- sex and pickers

    public void showSex(int sex)
    {
        PlayButton();
        // Any value other than 0 or 1 leaves both ticks as they were.
        if (sex is not (0 or 1)) return;
        Active("lan1/btn1/gou", sex == 0);
        Active("lan1/btn2/gou", sex == 1);
    }

    /// <summary>
    /// Both sex buttons share this handler, which flips the value whichever was tapped: 0 becomes
    /// 1, anything else becomes 0.
    /// </summary>
    public void OnClickSex(GameObject? go)
    {
        Sex = Sex == 0 ? 1 : 0;
        showSex(Sex);
    }

    /// <summary>The province names of the table's rows 1 to 34, and the cities of the shown province when it is one
    /// of them (otherwise the cities stay as they were).</summary>
    public void refreshStringArray()
    {
        var shown = Caption("lan2/field1/Text");
        var language = MgrLanguage.Instance;
        for (int id = 1; id <= Provinces; id++)
        {
            provinceContent[id - 1] = language.GetProvince(id) ?? "";
            // The loop goes on after a match, since the remaining province names still have to be
            // filled in.
            if (provinceContent[id - 1] == shown) cityContent = language.GetCity(id);
        }
    }

    public void OnClickProvinceList(GameObject? go) => TogglePicker("lan2/field1", "ProvinceRange", provinceContent);

    /// <summary>
    /// The array is read at the tap, so the picker lists the cities of the province chosen last.
    /// </summary>
    public void OnClickCityList(GameObject? go) => TogglePicker("lan2/field2", "CityRange", cityContent);

    private void TogglePicker(string field, string range, string[] names)
    {
        PlayButton();
        var arrow = Global.FindChild(Transform, field + "/btn");
        // The arrow's rotation is the picker's open state: 0 is closed and 180 is open. Code that
        // closes a picker has to turn the arrow back too, or the next tap is taken as a close.
        if (arrow != null && arrow.Transform.LocalEulerAngles.Z != 0)
        {
            arrow.Transform.LocalEulerAngles = Vector3.Zero;
            Active(range, false);
            return;
        }
        if (arrow != null) arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        showScrollRange(range, field + "/Text", names);
    }

    /// <summary>Opens a picker with one row per name (rows are made as needed and bound anew each time).</summary>
    public void showScrollRange(string range, string caption, string[] names)
    {
        Active(range, true);
        int n = names.Length;
        // The view grows with its rows up to four and is fixed from five on: 3 names give 63 * 3 =
        // 189, 4 give 252, and 5 give 300 instead of 315, so the rest is reached by scrolling.
        if (Global.FindChild(Transform, range + "/Scroll View")?.Transform is RectTransform view)
            view.SizeDelta = new Vector2(PickerWidth, n >= 5 ? PickerHeight : RowHeight * n);
        var content = Global.FindChild(Transform, range + "/Scroll View/Viewport/Content")?.Transform as RectTransform;
        var template = Global.FindChild(Transform, range + "/Scroll View/Viewport/Content/Button");
        if (content == null || template == null)
        {
            Log.Error($"UIAddress: the picker {range} has no rows");
            return;
        }
        // The template is itself a row of the content, and an earlier, shorter list may have
        // hidden it or others. All are turned on first, then missing ones are added, and the loop
        // below hides those past the last name: 34 rows kept from the provinces with 10 cities
        // leaves rows 10 to 33 hidden.
        for (int i = 0; i < content.ChildCount; i++) content.GetChild(i).GameObject.SetActive(true);
        while (content.ChildCount < n) TransformExtension.AddChildFromPrefab(content, template, "Button");
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i).GameObject;
            if (i >= n)
            {
                row.SetActive(false);
                continue;
            }
            // Declared inside the loop so that each row's click handler captures its own name.
            var name = names[i];
            if (Global.FindChild<Text>(row.Transform, "Text") is { } text) text.Content = name;
            UIEventTriggerListener.Get(row).onClick = _ => Select(range, caption, name);
        }
        // The content takes the full height of all rows, even where the view is capped, and
        // returns to its start position so a new list does not open at the old scroll offset.
        content.SizeDelta = new Vector2(0, RowHeight * n);
        content.LocalPosition = Vector3.Zero;
    }

    private void Select(string range, string caption, string name)
    {
        PlayButton();
        SetText(caption, name);
        Active("ProvinceRange", false);
        Active("CityRange", false);
        // Both pickers were just closed, so both arrows go back to 0, which TogglePicker reads as
        // closed.
        foreach (var arrow in new[] { "lan2/field1/btn", "lan2/field2/btn" })
            if (Global.FindChild(Transform, arrow) is { } a) a.Transform.LocalEulerAngles = Vector3.Zero;
        // Runs after the caption is set, so a new province has loaded its cities by the time the
        // next line takes the first one. A city pick leaves the province caption alone and so
        // keeps the same list.
        refreshStringArray();
        if (range == "ProvinceRange") SetText("lan2/field2/Text", cityContent.Length > 0 ? cityContent[0] : "");
    }

    // ---------------------------------------------------------------- verification code

    /// <summary>Asks the web service for a code for an 11-digit number (anything else gets text 2) and runs
    /// the countdown until another code may be asked for.</summary>
    public void GetCodeOnClick(GameObject? go)
    {
        PlayButton();
        var mobile = Input("lan4/InputField");
        if (!IsMobile(mobile))
        {
            ScriptContract.UIManagerLua.HintShow(Host, MgrLanguage.Instance.GetContent(TextBadMobile) ?? "");
            return;
        }
        UIManager.Instance.CountDown = 60;
        MgrLogin.Instance.GetCode(mobile, false);
        // Two routines would both lower the shared CountDown and make it run twice as fast, so the
        // earlier one is stopped first.
        if (_nTimedown != null) StopCoroutine(_nTimedown);
        _nTimedown = StartCoroutine(startTimedown("lan5/Text_second"));
    }

    /// <summary>Exactly eleven ASCII digits.</summary>
    public static bool IsMobile(string? text) => text is { Length: 11 } && text.All(char.IsAsciiDigit);

    public IEnumerator startTimedown(string label)
    {
        Active("lan4/Button_GetCode", false);
        foreach (var l in CountdownLabels) Active(l, true);
        var manager = UIManager.Instance;
        // The count drops before it is shown: from 60 the label starts at 59 and ends at 0, with a
        // one-second wait after each, about 60 seconds in all.
        while (manager.CountDown > 0)
        {
            manager.CountDown -= 1;
            SetText(label, ((int)manager.CountDown).ToString(CultureInfo.InvariantCulture));
            // The base label moves when the number changes from two digits to one, between 10 and
            // 9.
            if (Global.FindChild(Transform, "lan5/Text_second_base") is { } baseLabel)
                baseLabel.Transform.LocalPosition = manager.CountDown >= 10 ? LabelWide : LabelNarrow;
            yield return new WaitForSeconds(1);
        }
        foreach (var l in CountdownLabels) Active(l, false);
        Active("lan4/Button_GetCode", true);
        _nTimedown = null;
    }

    protected override void OnDestroy() => _nTimedown = null;

    // ---------------------------------------------------------------- submit and back

    public void OnClickAlter(GameObject? go)
    {
        PlayButton();
        // Province and city are taken from the captions, the only place a pick is stored. A
        // control that is not found is sent as an empty string.
        MgrAddress.Instance.ReferAddress(Input("lan1/InputField"), Sex, Caption("lan2/field1/Text"), Caption("lan2/field2/Text"),
            Input("lan3/InputField"), Input("lan4/InputField"), Input("lan5/InputField"), Input("lan6/InputField"));
    }

    public void OnClickBack(GameObject? go)
    {
        PlayButton();
        // Undoes the AddListenning of OnShow, which binds again at the next opening.
        MgrAddress.Instance.RemoveListenning();
        ScriptContract.UIManagerLua.Hide(Host, (int)R.UIAddress);
    }

    // ---------------------------------------------------------------- helpers

    private T? Find<T>(string path) where T : Component => Global.FindChild<T>(Transform, path);

    private void Active(string path, bool active) => Global.FindChild(Transform, path)?.SetActive(active);

    private string Caption(string path) => Find<Text>(path)?.Content ?? "";

    private void SetText(string path, string content)
    {
        if (Find<Text>(path) is { } text) text.Content = content;
    }

    private string Input(string path) => Find<InputField>(path)?.Text ?? "";

    private void SetInput(string path, string content)
    {
        if (Find<InputField>(path) is { } field) field.Text = content;
    }

    /// <summary>
    /// Assigning onClick replaces an earlier handler rather than adding to it. A missing control is
    /// logged and the other bindings still go ahead.
    /// </summary>
    private void Bind(string path, UIEventTriggerListener.VoidDelegate action)
    {
        if (Global.FindChild(Transform, path) is { } control) UIEventTriggerListener.Get(control).onClick = action;
        else Log.Error($"UIAddress: no {path}");
    }
}

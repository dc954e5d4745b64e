/*
 * Checks the bindings between UI controls and Lua functions: how they are added, what arguments
 * the functions get, and what each removal takes away. The constructor loads a controller whose
 * Awake stores its component in the Lua global Win, and the tests make every binding through it.
 * They hand controls to Lua as globals, work them by pointer, keyboard or value, and compare the
 * journal with the lists the component keeps. Those lists and the functions in luaFuncs have
 * different lifetimes, which several tests pin down.
 */
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Client.Tests.Components;

/// <summary>The bindings as the scripts make them: through the window's component, from Lua.</summary>
public class LuaBindingTests : LuaComponentTest
{
    private readonly UiFixture _ui;
    private readonly LuaBehaviour _win;

    public LuaBindingTests()
    {
        _ui = new UiFixture(Host);
        // An object named Win resolves to Controller/WinController, so the name below and this
        // path must stay in step. Win is set while the component is added, before any test code
        // runs.
        Scripts(("Controller/WinController", "WinController = {} function WinController.Awake(c) Win = c end return WinController"));
        _win = new GameObject("Win").AddComponent<LuaBehaviour>();
        Host.RunFrames(1);
    }

    /// <summary>
    /// Sets the globals first, because the code refers to them by name. They stay set for later
    /// calls in the same test.
    /// </summary>
    private void Lua(string code, params (string name, object value)[] globals)
    {
        foreach (var (name, value) in globals) Host_.State!.SetGlobal(name, value);
        Host_.State!.DoString(code);
    }

    [Fact]
    public void TwoClicksOnAnObjectWithoutAButtonRunInOrderAndOneRemovalTakesBoth()
    {
        var area = _ui.Control("Area");
        // The second binding passes no parameter table, so its function must be called with no
        // arguments at all, which select('#', ...) reports as 0.
        Lua(@"Win:AddOnClick(area, function(a, b) rec('first', a, b) end, { 'x', 2 })
              Win:AddOnClick(area, function(...) rec('second', select('#', ...)) end)", ("area", area));

        _ui.Click(area);
        Assert.Equal(new[] { "first x 2", "second 0" }, Journal());
        // An object without a button is counted in allButtonDic, one for each click bound.
        // allButtonList is only for real buttons.
        Assert.Equal(2, _win.allButtonDic[area]);
        Assert.Empty(_win.allButtonList);

        Lua("Win:RemoveOnClick(area)");
        ClearJournal();
        _ui.Click(area);
        Assert.Empty(Journal());
        // Removal sets the count to 0 but keeps the key.
        Assert.Equal(0, _win.allButtonDic[area]);
        Assert.Equal(2, _win.luaFuncs.Count); // kept until the component goes
    }

    [Fact]
    public void RemoveOnClickOnAButtonTakesListenersFromElsewhereToo()
    {
        var button = DefaultControls.CreateButton(_ui.Canvas.Transform, "OK");
        var native = 0;
        // This listener is added directly, outside the component, to show that RemoveOnClick
        // clears the button's whole click event and not just the Lua entries.
        button.OnClick.AddListener(() => native++);
        Lua(@"Win:AddOnClick(btn, function() rec('lua') end, {})
              Win:AddOnClick(btn, function() rec('lua2') end, {})", ("btn", button.GameObject));

        _ui.Click(button.GameObject);
        Assert.Equal(1, native);
        Assert.Equal(new[] { "lua", "lua2" }, Journal());
        // Two bindings on the same button make one list entry, and a real button needs no
        // UIEventTriggerListener.
        Assert.Single(_win.allButtonList);
        Assert.Null(button.GetComponent<UIEventTriggerListener>());

        Lua("Win:RemoveOnClick(btn)");
        _ui.Click(button.GameObject);
        // Still 1 after the second click, so the native listener has gone with the Lua ones.
        Assert.Equal(1, native);
        Assert.Empty(_win.allButtonList);
    }

    /// <summary>
    /// These numbers have no slot when binding. That includes -1, which has a meaning only in
    /// removal.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(17)]
    [InlineData(15)]
    [InlineData(-1)]
    public void UnmappedEventNumbersBindNothingAndKeepNothing(int eventType)
    {
        var area = _ui.Control("Area");
        Lua($"Win:AddUIEventTriggerListener(area, {eventType}, function() rec('bound') end, {{}})", ("area", area));
        _ui.Click(area);
        Assert.Empty(Journal());
        // An unmapped number must leave nothing behind: no function held, no dictionary key and no
        // listener component on the object.
        Assert.Empty(_win.luaFuncs);
        Assert.Empty(_win.allUIEventTriggerListenerDic);
        Assert.Null(area.GetComponent<UIEventTriggerListener>());
    }

    [Fact]
    public void ListenerSlotsBindByEventNumberAndMinusOneLeavesTheClick()
    {
        var area = _ui.Control("Area");
        Lua(@"Win:AddUIEventTriggerListener(area, 2, function(p) rec('down', p) end, { 'd' })
              Win:AddUIEventTriggerListener(area, 3, function() rec('up') end, {})
              Win:AddUIEventTriggerListener(area, 0, function() rec('enter') end, {})
              Win:AddOnClick(area, function() rec('click') end, {})", ("area", area));
        // Moving onto the area fires enter, and the click then gives down, up and click in that
        // order.
        _ui.MoveTo(UiFixture.CentreOf(area));
        _ui.Click(area);
        Assert.Equal(new[] { "enter", "down d", "up", "click" }, Journal());
        // The dictionary is keyed by event number. The click bound through AddOnClick does not
        // appear in it.
        Assert.Equal(new[] { 0, 2, 3 }, _win.allUIEventTriggerListenerDic.Keys.Order());

        Lua("Win:RemoveUIEventTriggerListener(area, 3)");
        // The key stays with an empty list, so code reading the dictionary must expect empty
        // lists.
        Assert.Empty(_win.allUIEventTriggerListenerDic[3]);
        Lua("Win:RemoveUIEventTriggerListener(area, -1)");
        ClearJournal();
        // Moves the pointer away so that the next click has to enter the area again. An enter slot
        // that was still bound would then write an entry.
        _ui.MoveTo(new Vector2(3, 3));
        _ui.Click(area);
        Assert.Equal(new[] { "click" }, Journal());
        Assert.All(_win.allUIEventTriggerListenerDic.Values, Assert.Empty);
        var listener = area.GetComponent<UIEventTriggerListener>()!;
        Assert.Null(listener.onClickDown);
        Assert.NotNull(listener.onClick);
    }

    [Fact]
    public void ValueChangesAppendTheNewValueToTheParameters()
    {
        var parent = _ui.Canvas.Transform;
        var slider = DefaultControls.CreateSlider(parent);
        var toggle = DefaultControls.CreateToggle(parent, "开");
        var bar = DefaultControls.CreateScrollbar(parent);
        var drop = DefaultControls.CreateDropdown(parent, new[] { "一", "二", "三" });
        var scroll = DefaultControls.CreateScrollView(parent, new Vector2(200, 200), new Vector2(200, 800));
        // The new value comes after the given parameters: { 'a', 'b' } and 0.5 arrive as a, b,
        // 0.5, and with an empty table the value is the only argument.
        Lua(@"Win:AddSliderOnValueChanged(slider, function(a, b, v) rec('slider', a, b, v) end, { 'a', 'b' })
              Win:AddToggleOnValueChanged(toggle, function(v) rec('toggle', v) end, {})
              Win:AddScrollbarOnValueChanged(bar, function(k, v) rec('bar', k, v) end, { 7 })
              Win:AddDropdownOnValueChanged(drop, function(v) rec('drop', v) end, {})
              Win:AddScrollRectOnValueChanged(scroll, function(v) rec('scroll', v.Y) end, {})",
            ("slider", slider), ("toggle", toggle), ("bar", bar), ("drop", drop), ("scroll", scroll));

        Host.RunFrames(1); // a scroll view reports changes from its second frame on
        slider.Value = 0.5f;
        toggle.IsOn = true;
        bar.Value = 0.25f;
        drop.Value = 2;
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Host.RunFrames(1);

        Assert.Equal(new[] { "slider a b 0.5", "toggle true", "bar 7 0.25", "drop 2", "scroll 0.5" }, Journal());
        Assert.Equal(5, _win.luaFuncs.Count);
    }

    /// <summary>
    /// These names are put into Add...OnValueChanged and Remove...OnValueChanged below, so each
    /// must match the method names exactly.
    /// </summary>
    public static TheoryData<string> ValueControls => new() { "ScrollRect", "Toggle", "Slider", "Scrollbar", "Dropdown" };

    [Theory]
    [MemberData(nameof(ValueControls))]
    public void ASingleRemovalSilencesThatControlAndLeavesTheOthersBound(string kind)
    {
        // Makes one control with an action that gives it a different value on each call: a slider
        // above 0.4 goes to 0.1, otherwise to 0.9. Setting the same value again might raise no
        // event and prove nothing. The "is var" tests always match and only give the new control a
        // name inside the expression.
        var parent = _ui.Canvas.Transform;
        (Component Control, Action Change) Make() => kind switch
        {
            "ScrollRect" => DefaultControls.CreateScrollView(parent, new Vector2(200, 200), new Vector2(200, 800)) is var s
                ? (s, () => s.NormalizedPosition = new Vector2(0, s.NormalizedPosition.Y > 0.4f ? 0.1f : 0.9f)) : default,
            "Toggle" => DefaultControls.CreateToggle(parent, "开") is var t ? (t, () => t.IsOn = !t.IsOn) : default,
            "Slider" => DefaultControls.CreateSlider(parent) is var sl ? (sl, () => sl.Value = sl.Value > 0.4f ? 0.1f : 0.9f) : default,
            "Scrollbar" => DefaultControls.CreateScrollbar(parent) is var b ? (b, () => b.Value = b.Value > 0.4f ? 0.1f : 0.9f) : default,
            _ => DefaultControls.CreateDropdown(parent, new[] { "一", "二", "三" }) is var d ? (d, () => d.Value = d.Value == 1 ? 2 : 1) : default,
        };
        // Both controls are of the same kind, so the test fails if a removal works on the kind
        // rather than on the one control.
        var (removed, changeRemoved) = Make();
        var (kept, changeKept) = Make();
        Lua($"Win:Add{kind}OnValueChanged(removed, function() rec('removed') end, {{}}) " +
            $"Win:Add{kind}OnValueChanged(kept, function() rec('kept') end, {{}}) " +
            $"Win:Remove{kind}OnValueChanged(removed)", ("removed", removed), ("kept", kept));

        Host.RunFrames(1); // a scroll view reports changes from its second frame on
        changeRemoved();
        changeKept();
        Host.RunFrames(1);
        Assert.Equal(new[] { "kept" }, Journal());
    }

    [Fact]
    public void InputFieldsReportTextChangesAndTheEndOfEditing()
    {
        var field = DefaultControls.CreateInputField(_ui.Canvas.Transform, "名字");
        Lua(@"Win:AddInputFieldOnValueChanged(field, function(tag, t) rec('change', tag, t) end, { 'n' })
              Win:AddInputFieldOnEndEdit(field, function(t) rec('end', t) end, {})", ("field", field));

        // The click gives the field the focus; without it the typed text and the Return key would
        // not reach it.
        _ui.Click(field.GameObject);
        Input.Host.TypeText("渔夫");
        Host.RunFrames(1);
        _ui.Key(KeyCode.Return);

        // The text typed in one go makes one change entry, with the bound parameter before the
        // text. Return then reports the end of editing.
        Assert.Equal(new[] { "change n 渔夫", "end 渔夫" }, Journal());
        Assert.Equal(2, _win.allInputFieldList.Count); // one entry per binding

        Lua("Win:RemoveInputFieldOnValueChanged(field)");
        field.Text = "x";
        // Removing only the change listener leaves the list as it was, so its count is not the
        // number of live listeners.
        Assert.Equal(2, _win.allInputFieldList.Count);
        Lua("Win:RemoveInputFieldAllEvent(field)");
        // Removing all events takes one of the field's two entries out of the list, although the
        // end-of-edit listener is gone from the field itself.
        Assert.Single(_win.allInputFieldList);
        Assert.Equal(0, field.OnEndEdit.ListenerCount);
    }

    [Fact]
    public void PointerEntriesCallWithTheParametersOnlyAndRemovalTakesForeignEntries()
    {
        var area = _ui.Control("Area");
        var foreign = 0;
        // The trigger is there before the script binds, and the component must add its entries to
        // it instead of creating a second one.
        area.AddComponent<EventTrigger>().AddEntry(EventTriggerType.PointerDown, _ => foreign++);
        Lua(@"Win:AddEventTrigger(area, 4, function(...) rec('entry', ...) end, { 'p' })
              Win:AddEventTrigger(area, 99, function() rec('never') end, {})", ("area", area));

        _ui.Click(area);
        Assert.Equal(1, foreign);
        Assert.Equal(new[] { "entry p" }, Journal());
        // Number 99 is recorded like any other, but no pointer event matches it, so its function
        // is never called.
        Assert.Equal(2, _win.allEventTriggerList.Count);
        Assert.Single(area.GetComponents<EventTrigger>());

        Lua("Win:RemoveEventTrigger(area)");
        _ui.Click(area);
        // The foreign entry was not called again: the removal emptied the whole trigger, not only
        // the script's part.
        Assert.Equal(1, foreign);
        Assert.Single(_win.allEventTriggerList);
    }

    [Fact]
    public void DestroyingTheComponentRemovesEveryBindingAndReleasesEveryFunction()
    {
        var parent = _ui.Canvas.Transform;
        var button = DefaultControls.CreateButton(parent, "OK");
        var area = _ui.Control("Area");
        var field = DefaultControls.CreateInputField(parent);
        var scroll = DefaultControls.CreateScrollView(parent);
        var toggle = DefaultControls.CreateToggle(parent, "t");
        var bar = DefaultControls.CreateScrollbar(parent);
        var slider = DefaultControls.CreateSlider(parent);
        var drop = DefaultControls.CreateDropdown(parent, new[] { "a", "b" });
        var gone = DefaultControls.CreateSlider(parent);
        // One Lua function serves every binding, but each binding holds its own reference to it,
        // which makes twelve in luaFuncs.
        Lua(@"local f = function() rec('called') end
              Win:AddOnClick(btn, f, {}) Win:AddOnClick(area, f, {})
              Win:AddInputFieldOnValueChanged(field, f, {}) Win:AddInputFieldOnEndEdit(field, f, {})
              Win:AddScrollRectOnValueChanged(scroll, f, {}) Win:AddToggleOnValueChanged(toggle, f, {})
              Win:AddScrollbarOnValueChanged(bar, f, {}) Win:AddSliderOnValueChanged(slider, f, {})
              Win:AddDropdownOnValueChanged(drop, f, {}) Win:AddSliderOnValueChanged(gone, f, {})
              Win:AddEventTrigger(area, 2, f, {}) Win:AddUIEventTriggerListener(area, 13, f, {})",
            ("btn", button.GameObject), ("area", area), ("field", field), ("scroll", scroll), ("toggle", toggle),
            ("bar", bar), ("slider", slider), ("drop", drop), ("gone", gone));
        // Copied before the destruction, so the check below does not depend on what the
        // component's own list holds afterwards.
        var functions = _win.luaFuncs.ToList();
        Assert.Equal(12, functions.Count);
        EngineObject.DestroyImmediate(gone.GameObject); // a control gone first is skipped

        // Only the component is destroyed. The controls live on, so a listener left on one of them
        // would call a released function.
        EngineObject.DestroyImmediate(_win);

        Assert.All(functions, f => Assert.True(f.IsDisposed));
        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.Equal(0, field.OnValueChanged.ListenerCount + field.OnEndEdit.ListenerCount);
        Assert.Equal(0, scroll.OnValueChanged.ListenerCount + toggle.OnValueChanged.ListenerCount + bar.OnValueChanged.ListenerCount);
        Assert.Equal(0, slider.OnValueChanged.ListenerCount + drop.OnValueChanged.ListenerCount);
        Assert.All(area.GetComponents<EventTrigger>(), t => Assert.Empty(t.Triggers));
        // The listener component stays on the area, but its slots must be empty. Event number 13
        // was bound to onBeginDrag.
        var listener = area.GetComponent<UIEventTriggerListener>()!;
        Assert.Null(listener.onClick);
        Assert.Null(listener.onBeginDrag);
        // Unlike RemoveOnClick, which leaves a key with the count 0, destruction clears the
        // dictionary itself.
        Assert.Empty(_win.allButtonDic);
        Assert.Empty(_win.allSliderList);

        // Works two of the surviving controls once more to show that nothing reaches Lua, whatever
        // the listener counts say.
        _ui.Click(area);
        drop.Value = 1;
        Assert.Empty(Journal());
    }
}

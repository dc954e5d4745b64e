/*
 * Tests the window base class UIFace: sibling order, tap locking, the close callback, the delayed
 * EnableLast, the search for a canvas to sit under, and the calls into the Lua window manager.
 * UIFaceTests builds windows and canvases as scene objects and runs no script. UIFaceScriptTests
 * works on the Lua host: one test puts a recording table in place of UIManagerLua, and the other
 * loads the manager's scripts and takes a CountingWindow through show, hide, reuse and
 * destruction.
 */
using System.Numerics;
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Tabrin.Tests.Shared;

namespace Tabrin.Client.Tests.Ui;

/// <summary>A window named after its resource id (26), one named after none, and one that counts its steps.</summary>
public sealed class UIAudioSetting : UIFace { }

/// <summary>
/// Its class name gives no resource id, so Hide(bool) throws for it and a caller has to pass the
/// id.
/// </summary>
public sealed class UIMessageTip : UIFace { }

public sealed class CountingWindow : UIFace
{
    /// <summary>
    /// Calls in order. The active flag noted with OnShow and OnHide tells whether the object was
    /// switched on at that moment.
    /// </summary>
    public readonly List<string> Steps = new();
    public override void EnableLast() => Steps.Add("EnableLast");
    public override void OnShow() => Steps.Add("OnShow:" + GameObject.ActiveSelf);
    public override void OnHide() => Steps.Add("OnHide:" + GameObject.ActiveSelf);
}

public class UIFaceTests : ClientTest
{
    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Three siblings and the window make the indices 0 to 3, so -3 is clamped to 0 and 99 to 3.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(99, 3)]
    public void SortOrderPlacesTheWindowAmongItsSiblings(int order, int expected)
    {
        var root = new GameObject("Canvas");
        for (int i = 0; i < 3; i++) Child(root.Transform, "w" + i);
        var face = Child(root.Transform, "win").AddComponent<UIFace>();
        // Starting at 2, which no case expects, makes sure that the call has to move the window.
        face.Transform.SetSiblingIndex(2);
        face.SetSortOrder(order);
        Assert.Equal(expected, face.Transform.GetSiblingIndex());
    }

    [Fact]
    public void ButtonStateLocksAndUnlocksAControlsTaps()
    {
        var face = new GameObject("win").AddComponent<UIFace>();
        // The button sits two levels down, so the lookup by name must search deeper than the
        // window's direct children.
        var button = Child(Child(face.Transform, "Panel").Transform, "Button_Buy").AddComponent<Image>();
        var bare = Child(face.Transform, "NoGraphic");

        // True locks: it clears RaycastTarget on the control's graphic, so taps no longer reach
        // it.
        face.CtrlButtonState("Button_Buy", true);
        Assert.False(button.RaycastTarget);
        face.CtrlButtonState("Button_Buy", false);
        Assert.True(button.RaycastTarget);
        face.CtrlButtonState(button.GameObject, true);
        Assert.False(button.RaycastTarget);

        // An unknown name, an object without a graphic and null are all ignored; the test passes
        // if none of them throws. The cast picks the GameObject overload.
        face.CtrlButtonState("Missing", true);
        face.CtrlButtonState(bare, true);
        face.CtrlButtonState((GameObject?)null, true);
    }

    [Fact]
    public void CloseCallbackVisibilityAndSizeOffset()
    {
        var go = new GameObject("win");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(40, 30);
        var face = go.AddComponent<UIFace>();
        face.DoCloseCallback(); // none set
        int closed = 0;
        face.closeCallback = () => closed++;
        face.DoCloseCallback();
        Assert.Equal(1, closed);

        face.SetVisible(false);
        Assert.False(face.IsVisible());
        face.SetVisible(true);
        Assert.True(face.IsVisible());

        // DeltaSet brings the size offset to zero, here from 40 by 30.
        face.DeltaSet();
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        new GameObject("plain").AddComponent<UIFace>().DeltaSet(); // no rectangle: nothing
    }

    [Fact]
    public void EnableLastComesExactlyOneFrameLaterAndNeverAfterTheWindowWent()
    {
        var face = new GameObject("win").AddComponent<CountingWindow>();
        face.DelayEnalbleLast();
        // Nothing may happen within the call itself; the step belongs to the next frame.
        Assert.Empty(face.Steps);
        Host.RunFrames(1);
        Assert.Equal(new[] { "EnableLast" }, face.Steps);
        // Three more frames show that the call is made once and not repeated.
        Host.RunFrames(3);
        Assert.Single(face.Steps);

        var gone = new GameObject("gone").AddComponent<CountingWindow>();
        gone.DelayEnalbleLast();
        // The window goes before the awaited frame, so the pending call must be dropped. Its list
        // can still be read, being an ordinary managed object.
        EngineObject.DestroyImmediate(gone.GameObject);
        Host.RunFrames(3);
        Assert.Empty(gone.Steps);
    }

    public static TheoryData<string, string, string> CanvasCases => new()
    {
        // canvasName, scene ("name:canvas|name" roots, the window last under its parent or alone), expected parent
        { "Canvas", "Canvas:canvas|Other:canvas", "Canvas" },
        { "Root/Canvas", "Other:canvas|Canvas:canvas", "Canvas" },
        { "Missing", "First:canvas|Second:canvas", "First" },
        { "Canvas", "Canvas|Menu:canvas", "Menu" }, // an object of the name without a canvas does not count
    };

    /// <summary>
    /// The canvas named by canvasName wins over one created earlier, and for "Root/Canvas" the last
    /// part is enough although no Root exists. When no canvas has the name, the first one in the
    /// scene is taken.
    /// </summary>
    [Theory]
    [MemberData(nameof(CanvasCases))]
    public void CanvasParentFindsTheCanvasToSitUnder(string canvasName, string scene, string expected)
    {
        foreach (var spec in scene.Split('|'))
        {
            var parts = spec.Split(':');
            var go = new GameObject(parts[0]);
            // Only the roots marked ":canvas" get the component; the others are bare objects that
            // merely bear a name.
            if (parts.Length > 1) go.AddComponent<Canvas>();
        }
        var face = new GameObject("win").AddComponent<UIFace>();
        face.canvasName = canvasName;
        // Position and scale start away from their defaults, so the checks below show that moving
        // under the canvas resets them.
        face.Transform.LocalPosition = new Vector3(5, 6, 7);
        face.Transform.LocalScale = new Vector3(2, 2, 2);
        face.SetCanvasParent();
        Assert.Equal(expected, face.Transform.Parent!.GameObject.Name);
        Assert.NotNull(face.Transform.Parent.GameObject.GetComponent<Canvas>());
        Assert.Equal(Vector3.Zero, face.Transform.LocalPosition);
        Assert.Equal(Vector3.One, face.Transform.LocalScale);
    }

    [Fact]
    public void AWindowAlreadyUnderACanvasStaysWhereItIs()
    {
        var canvas = new GameObject("Popups");
        canvas.AddComponent<Canvas>();
        // The canvas is the grandparent, so the search has to go up through all ancestors and not
        // stop at the direct parent. A window that stays also keeps its position.
        var panel = Child(canvas.Transform, "Panel");
        var face = Child(panel.Transform, "win").AddComponent<UIFace>();
        face.Transform.LocalPosition = new Vector3(5, 6, 7);
        face.SetCanvasParent();
        Assert.Same(panel.Transform, face.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 7), face.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutAnyCanvasTheWindowMakesACameraCanvasAndAnInputModule()
    {
        // The new canvas draws through the camera that carries the main camera tag.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var face = new GameObject("win").AddComponent<UIFace>();
        // The window's pixel size becomes the reference resolution of the new scaler.
        face.pixel = new Vector2(1280, 720);
        face.SetCanvasParent();

        var parent = face.Transform.Parent!.GameObject;
        Assert.Equal("Canvas", parent.Name);
        var canvas = parent.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(camera, canvas.WorldCamera);
        var scaler = parent.GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaler.ScaleMode.ScaleWithScreenSize, new Vector2(1280, 720)), (scaler.UiScaleMode, scaler.ReferenceResolution));
        Assert.NotNull(parent.GetComponent<GraphicRaycaster>());
        Assert.Single(EngineObject.FindObjectsOfType<StandaloneInputModule>());

        // A second window finds that canvas; an input module already there is not doubled.
        var second = new GameObject("win2").AddComponent<UIFace>();
        second.canvasName = "Nowhere";
        second.SetCanvasParent();
        Assert.Same(parent.Transform, second.Transform.Parent);
        Assert.Single(EngineObject.FindObjectsOfType<StandaloneInputModule>());
    }
}

/// <summary>The base's calls into the script window manager, and the stand-in manager itself.</summary>
public class UIFaceScriptTests : LuaHostTest
{
    [Fact]
    public void HideByClassNameClosesTheWindowOfThatResourceId()
    {
        var lua = Host_.State!;
        // The table notes id and destroy flag as one string per call, so the test sees exactly
        // what reaches the script side.
        lua.DoString("hidden = {} UIManagerLua = { Hide = function(id, d) hidden[#hidden + 1] = tostring(id) .. ',' .. tostring(d) end }");
        new GameObject("UIAudioSetting").AddComponent<UIAudioSetting>().Hide(true);
        new GameObject("x").AddComponent<UIMessageTip>().Hide(MgrResource.ResName.MessageTip, false);
        // The exception comes before any script call, so the third entry stays nil and is read
        // back as null.
        Assert.Throws<ArgumentException>(() => new GameObject("tip").AddComponent<UIMessageTip>().Hide(true));
        Assert.Equal(new object?[] { "26,true", "62,false", null }, lua.DoString("return hidden[1], hidden[2], hidden[3]"));
    }

    [Fact]
    public void TheStandInManagerAnswersTheComponentAfterOnShowAndHidesIntoItsPoolOrDestroys()
    {
        var lua = Host_.State!;
        foreach (var file in new[] { "misc/functions.lua", "engine/EngineTypes.lua", "mgr/UIManagerLua.lua" })
            lua.DoString(File.ReadAllText(Path.Combine(RepoFolders.Scripts, file)));
        // Show(901) has to resolve in steps: SetName maps the id to a name, the name finds the
        // template under "ui/", and the template's component line needs the registered type.
        ComponentTypes.Register<CountingWindow>();
        ContentLibrary.RegisterTemplate("ui/CountingWindow", "object CountingWindow\n  component CountingWindow\n");
        new GameObject("Canvas").AddComponent<Canvas>();
        lua.DoString("UIManagerLua.SetName(901, 'CountingWindow')");

        var shown = Assert.IsType<CountingWindow>(ScriptContract.UIManagerLua.Show(Host_, 901));
        // The object is already active when OnShow runs, and the window is returned after that.
        Assert.Equal(new[] { "OnShow:True" }, shown.Steps);
        Assert.Same(shown, ScriptContract.UIManagerLua.Get(Host_, 901));

        ScriptContract.UIManagerLua.Hide(Host_, 901);
        // OnHide runs while the object is still active; it is switched off afterwards.
        Assert.Equal("OnHide:True", shown.Steps[^1]);
        Assert.False(shown.GameObject.ActiveSelf);
        // A pooled window no longer counts as shown, so Get gives null although the object is
        // alive.
        Assert.Null(ScriptContract.UIManagerLua.Get(Host_, 901));
        Assert.Same(shown, ScriptContract.UIManagerLua.Show(Host_, 901)); // from the pool

        // The extra true asks for destruction instead of pooling. It takes effect with the next
        // frame, and showing the id again then builds a new window.
        ScriptContract.UIManagerLua.Hide(Host_, 901, true);
        Host.RunFrames(1);
        Assert.False(EngineObject.IsAlive(shown));
        var fresh = ScriptContract.UIManagerLua.Show(Host_, 901);
        Assert.NotNull(fresh);
        Assert.NotSame(shown, fresh);
    }
}

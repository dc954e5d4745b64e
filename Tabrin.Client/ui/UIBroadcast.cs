using System.Collections;
using System.Numerics;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Routines;
using Tabrin.Engine.UI;
using Time = Tabrin.Engine.Loop.Time;

namespace Tabrin.Client;

/// <summary>Which notices a marquee banner shows.</summary>
public enum BroadcastType
{
    Main = 0,
    ComBat = 1,
    All = 2,
}

/// <summary>
/// The marquee banner: a first-in first-out queue of short texts, shown one after the other. A showing fades
/// the backdrop in, scrolls every text queued until the queue is empty, and fades it out again. While the
/// scripts' switch <see cref="HostCallLua.UIBroadcastUpdate"/> is on, the banner's script behaviour
/// "UIBroadcastController" takes the per-frame step instead. The banner listens to the server's notice while
/// it is enabled.
/// </summary>
public class UIBroadcast : Behaviour
{
    public const string LuaBehaviourName = "UIBroadcastController";

    public Queue<string> BroadcastList = new();
    public BroadcastType pType;
    public GameObject? broadcast1;
    public GameObject? broadcast2;
    public bool isShow;
    /// <summary>Seconds per 1000 pixels of scrolling.</summary>
    public float bTime = 9f;

    private LuaBehaviour? selfLuaBehaviour;

    /// <summary>The banner's script behaviour, looked up when first needed and kept once found.</summary>
    public LuaBehaviour? SelfLuaBehaviour
    {
        get
        {
            if (!IsAlive(selfLuaBehaviour)) selfLuaBehaviour = LuaBehaviour.GetLuaBehaviour(GameObject, LuaBehaviourName);
            return selfLuaBehaviour;
        }
    }

    public void SetType(BroadcastType type) => pType = type;

    public void SetType2(int type) => pType = (BroadcastType)type;

    /// <summary>Queues the text when the banner shows notices of that type.</summary>
    public void StartPlay(BroadcastType type, string text)
    {
        if (type != BroadcastType.All && type != pType) return;
        BroadcastList.Enqueue(text ?? "");
    }

    public void StartPlay1(int type, string text) => StartPlay((BroadcastType)type, text);

    /// <summary>Called by the scripts when they wake the banner: finds both panels and hides them.</summary>
    public void LuaAwake()
    {
        broadcast1 = Transform.Find("broadcastBase_ONE")?.GameObject;
        broadcast2 = Transform.Find("broadcastBase_TWO")?.GameObject;
        broadcast1?.SetActive(false);
        broadcast2?.SetActive(false);
    }

    public void LuaOnDestroy() { }

    /// <summary>The native release step, for frames the scripts drive.</summary>
    public void LuaUpdate()
    {
        if (BroadcastList.Count > 0 && !isShow) StartCoroutine(Showing());
    }

    public object?[]? CallLuaMethod(string func, params object?[]? args)
    {
        var behaviour = SelfLuaBehaviour;
        return behaviour == null ? null : behaviour.CallMethod(func, args);
    }

    protected override void OnEnable() => MgrBroadcast.Instance.AddListenning();

    protected override void OnDisable() => MgrBroadcast.Instance.RemoveListenning();

    protected override void Update()
    {
        if (HostCallLua.UIBroadcastUpdate)
        {
            CallLuaMethod("Update", this);
            return;
        }
        LuaUpdate();
    }

    private Graphic? Backdrop => broadcast1?.Transform.Find("Image")?.GameObject.GetComponent<Graphic>();

    private IEnumerator Showing()
    {
        isShow = true;
        broadcast1?.SetActive(true);
        var image = Backdrop;
        if (image != null)
        {
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, 0);
            TweenAlpha.Begin(image.GameObject, 0.3f, 0.7f);
        }
        yield return new WaitForSeconds(0.3f);
        if (BroadcastList.Count > 0) yield return StartCoroutine(Scrolling(BroadcastList.Dequeue()));
        if (image != null && IsAlive(image)) TweenAlpha.Begin(image.GameObject, 0.3f, 0f);
        yield return new WaitForSeconds(0.3f);
        isShow = false;
        broadcast1?.SetActive(false);
    }

    private IEnumerator Scrolling(string text)
    {
        var label = Transform.Find("broadcastBase_ONE/Text_mask/Text")?.GameObject.GetComponent<Text>();
        if (label == null)
        {
            Tabrin.Engine.Diagnostics.Log.Error($"UIBroadcast on '{GameObject.Path}': no broadcastBase_ONE/Text_mask/Text");
            yield break;
        }
        label.Content = text;
        label.Transform.LocalPosition = new Vector3(500, 0, 0);
        yield return null; // one frame, so that the text's width is laid out

        float distance = ((RectTransform)label.Transform).Rect.Width + 1000f;
        float speed = 1000f / bTime;
        float duration = distance / speed;
        double start = Time.GameTime;
        while (true)
        {
            float elapsed = (float)(Time.GameTime - start);
            if (duration - elapsed < 0) break;
            label.Transform.LocalPosition = new Vector3(500 - distance * elapsed / duration, 0, 0);
            yield return null;
        }
        if (BroadcastList.Count > 0) yield return StartCoroutine(Scrolling(BroadcastList.Dequeue()));
    }
}

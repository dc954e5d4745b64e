using System.Numerics;
using Tabrin.Engine.Motion;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// The scroll view of a centring picker: reports the start of a drag, and at its end stops the glide and
/// lets <see cref="centerOnChild"/> slide the nearest item to the centre, reporting that item when the
/// slide completes. Every value change recentres.
/// </summary>
public class ScrollViewRect : ScrollRect
{
    public CenterOnChild? centerOnChild;
    public Action? BeginDrag;
    public Action<Tabrin.Engine.Objects.GameObject?>? EndDrag;

    private readonly Action<Vector2> _onValue;

    public ScrollViewRect() => _onValue = _ => OnValueChange();

    protected override void Awake()
    {
        base.Awake();
        OnValueChanged.AddListener(_onValue);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        BeginDrag?.Invoke();
    }

    public override void OnDrag(PointerEventData eventData) => base.OnDrag(eventData);

    public override void OnScroll(PointerEventData eventData) => base.OnScroll(eventData);

    public override void OnInitializePotentialDrag(PointerEventData eventData) => base.OnInitializePotentialDrag(eventData);

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        StopMovement();
        if (!IsAlive(centerOnChild)) return;
        var centred = centerOnChild!.PlayAnimation(out Tween? tween);
        tween?.WhenDone(() => EndDrag?.Invoke(centred));
    }

    private void OnValueChange()
    {
        if (IsAlive(centerOnChild)) centerOnChild!.Recenter();
    }
}

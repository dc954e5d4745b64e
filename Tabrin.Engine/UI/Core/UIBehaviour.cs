using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Base of the UI components: a behaviour on an object with a rect transform.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's rect transform (a plain transform is replaced by one on first use).</summary>
    public RectTransform RectTransform => GameObject.Transform as RectTransform ?? RectTransform.Of(GameObject);

    /// <summary>Enabled with its object active: it takes part in drawing and events.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    protected override void Awake() => _ = RectTransform;
}

using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>The world-boss banner control, as far as the effect helpers need it: the banner the scripts
/// register here is hidden by <see cref="HideGo"/>.</summary>
public class UIBossControl : ISingleton<UIBossControl>
{
    /// <summary>The boss-coming banner, set by whoever shows it.</summary>
    public GameObject? BossComing { get; set; }

    public void HideGo()
    {
        if (EngineObject.IsAlive(BossComing)) BossComing!.SetActive(false);
    }
}

namespace Tabrin.Client;

/// <summary>Window-side state shared by the scripts.</summary>
public class UIManager : ISingleton<UIManager>
{
    /// <summary>Seconds left before a verification code may be requested again; the scripts set and count it.</summary>
    public float CountDown;
}

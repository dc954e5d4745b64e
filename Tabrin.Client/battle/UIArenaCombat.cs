namespace Tabrin.Client;

/// <summary>The arena battle window (window 89): a shell that the battle scripts open, fill and close.</summary>
public class UIArenaCombat : UIFace
{
}

namespace Tabrin.Client;

/// <summary>The hint window's kinds, as the script hint functions take them.</summary>
public static class UIHint
{
    /// <summary>Prompt kinds (one or two buttons) and button kinds.</summary>
    public enum PromptType
    {
        ONE = 0,
        TWO = 1,
        Affirm = 2,
        Back = 3,
        Cancle = 4,
    }
}

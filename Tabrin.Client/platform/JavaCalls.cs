using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The one way the platform wrappers make a static Java call: a handle on the class, the call, the handle
/// released also on failure. A Java failure is logged with class, method and message and ends only this
/// call (text calls then answer "" as off Android): a failing channel SDK must not end the caller, which on
/// a phone is the start routine before the login window.
/// </summary>
internal static class JavaCalls
{
    /// <summary>The line every wrapper writes before its platform test.</summary>
    public static void LogCall(string method) => Log.Info($"engine call java: {method} calling...");

    public static bool Call(string className, string method, object?[]? args)
    {
        try
        {
            using var handle = JavaBridge.Current.FindClass(className);
            handle.CallStatic(method, args!);
            return true;
        }
        catch (JavaException e)
        {
            LogFailure(className, method, e);
            return false;
        }
    }

    public static string CallText(string className, string method, object?[]? args)
    {
        try
        {
            using var handle = JavaBridge.Current.FindClass(className);
            return handle.CallStatic<string>(method, args!) ?? "";
        }
        catch (JavaException e)
        {
            LogFailure(className, method, e);
            return "";
        }
    }

    private static void LogFailure(string className, string method, JavaException e) =>
        Log.Error($"java call {className}.{method} failed: {e.Message}");
}

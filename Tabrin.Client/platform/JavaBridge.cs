using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Client;

/// <summary>
/// The bridge in use and the two ends of the Java contract that every caller shares: the current activity
/// (a static field of the engine's Java player class) and messages back to the carrier object by method name.
/// The host passes the bridge in: the desktop program its stand-in channel SDK, tests a recording one.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's Java player class and its activity field.</summary>
    public const string PlayerClass = "com.tabrin.engine.GamePlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The bridge the host passed in with the client state's services.</summary>
    public static IJavaBridge Current => ClientState.Current.Services.Java;

    /// <summary>The current activity, read through its own handle (released before the result is used).</summary>
    public static object? CurrentActivity()
    {
        using var player = Current.FindClass(PlayerClass);
        return player.GetStatic<object?>(CurrentActivityField);
    }

    /// <summary>Delivers a Java-side message to the carrier object "GameSingleton" on the main thread, at
    /// the next frame, as the Java side's messages arrive.</summary>
    public static void SendToGame(string methodName, string argument) =>
        EngineRuntime.MainThreadQueue.Post(() => GameObject.SendMessageTo(Siginteon.CarrierName, methodName, argument));
}

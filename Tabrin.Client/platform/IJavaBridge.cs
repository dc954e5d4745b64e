namespace Tabrin.Client;

/// <summary>
/// The way native code reaches the Java side of an Android shell: a handle on a Java class by its full
/// name, with static calls and static field reads on it. Every handle is released (disposed) after use,
/// also when a call fails. Answers come back as messages to the carrier object (see <see cref="JavaBridge"/>).
/// </summary>
public interface IJavaBridge
{
    /// <summary>A handle on the named class; a class that does not exist is a <see cref="JavaException"/>.</summary>
    IJavaClass FindClass(string className);
}

/// <summary>A handle on one Java class. Integers travel as Java ints, texts as Java strings.</summary>
public interface IJavaClass : IDisposable
{
    string ClassName { get; }

    /// <summary>Static call without a result; a missing method or a Java exception is a <see cref="JavaException"/>.</summary>
    void CallStatic(string methodName, params object?[] args);

    /// <summary>Static call with a typed result (text results are never null).</summary>
    T CallStatic<T>(string methodName, params object?[] args);

    /// <summary>Reads a static field (the current activity of the engine's player class, for one).</summary>
    T GetStatic<T>(string fieldName);
}

/// <summary>A failure raised by the Java side: a missing class, method or field, or a Java exception.</summary>
public sealed class JavaException(string message) : Exception(message);

using Tabrin.Client;

namespace Tabrin.Tests.Shared;

/// <summary>One static call as the Java side saw it.</summary>
public sealed record JavaCall(string ClassName, string MethodName, object?[] Args);

/// <summary>
/// A Java side for tests: records every static call, answers from a table by "class.method" (a missing
/// answer gives the default, an empty text for strings), can be told to fail a method, and counts the class
/// handles still held so a test sees that each one was released.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    private readonly object _gate = new();
    private readonly List<JavaCall> _calls = new();
    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _statics = new(StringComparer.Ordinal);
    private int _openHandles;

    /// <summary>The object the player class's current activity field holds.</summary>
    public object Activity { get; } = new JavaActivity();

    public RecordingJavaBridge() => _statics[JavaBridge.PlayerClass + "." + JavaBridge.CurrentActivityField] = Activity;

    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public int OpenHandles => Volatile.Read(ref _openHandles);

    /// <summary>Calls of one method (any class when <paramref name="className"/> is null).</summary>
    public IReadOnlyList<JavaCall> CallsOf(string methodName, string? className = null) =>
        Calls.Where(c => c.MethodName == methodName && (className == null || c.ClassName == className)).ToArray();

    public RecordingJavaBridge Answer(string className, string methodName, object? value) =>
        Answer(className, methodName, _ => value);

    public RecordingJavaBridge Answer(string className, string methodName, Func<object?[], object?> answer)
    {
        lock (_gate) _answers[className + "." + methodName] = answer;
        return this;
    }

    /// <summary>Makes the method raise a <see cref="JavaException"/> with this message.</summary>
    public RecordingJavaBridge Fail(string className, string methodName, string message = "java.lang.NoSuchMethodError")
    {
        lock (_gate) _failures[className + "." + methodName] = message;
        return this;
    }

    public IJavaClass FindClass(string className)
    {
        Interlocked.Increment(ref _openHandles);
        return new Handle(this, className);
    }

    /// <summary>Sends a message as the Java side does (delivered at the next frame).</summary>
    public void SendMessage(string methodName, string argument) => JavaBridge.SendToGame(methodName, argument);

    private object? Invoke(string className, string methodName, object?[] args)
    {
        Func<object?[], object?>? answer;
        lock (_gate)
        {
            _calls.Add(new JavaCall(className, methodName, args));
            if (_failures.TryGetValue(className + "." + methodName, out var failure)) throw new JavaException(failure);
            _answers.TryGetValue(className + "." + methodName, out answer);
        }
        return answer?.Invoke(args);
    }

    private sealed class Handle(RecordingJavaBridge owner, string className) : IJavaClass
    {
        private int _released;

        public string ClassName => className;

        public void CallStatic(string methodName, params object?[] args)
        {
            CheckOpen();
            owner.Invoke(className, methodName, args ?? []);
        }

        public T CallStatic<T>(string methodName, params object?[] args)
        {
            CheckOpen();
            var value = owner.Invoke(className, methodName, args ?? []);
            if (value is T typed) return typed;
            if (typeof(T) == typeof(string)) return (T)(object)(value?.ToString() ?? "");
            return default!;
        }

        public T GetStatic<T>(string fieldName)
        {
            CheckOpen();
            lock (owner._gate)
                return owner._statics.TryGetValue(className + "." + fieldName, out var v) && v is T t ? t : default!;
        }

        private void CheckOpen()
        {
            if (Volatile.Read(ref _released) != 0) throw new ObjectDisposedException(className);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Interlocked.Decrement(ref owner._openHandles);
        }
    }

    /// <summary>Stands for the Android activity object.</summary>
    public sealed class JavaActivity
    {
        public override string ToString() => "activity";
    }
}

namespace Tabrin.Engine.Routines;

/// <summary>Base of the waits a routine can yield; the scheduler knows each kind. Besides these a
/// routine may yield null (next frame), another IEnumerator (run nested, at once), a started
/// <see cref="Routine"/> or any <see cref="IAsyncCompletion"/> (resume once it is done).</summary>
public abstract class YieldInstruction { }

/// <summary>Resume once this many scaled seconds have passed (at the earliest in the next frame).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after drawing, before deferred destroys, in this frame (or the next when yielded
/// from an end-of-frame resumption).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume right after the next fixed step's FixedUpdate calls.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait decided by the game: polled once per frame (after Update) while it keeps waiting.
/// Checked once at the yield itself, so an already satisfied wait does not cost a frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}

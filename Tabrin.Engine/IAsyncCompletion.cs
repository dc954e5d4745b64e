namespace Tabrin.Engine;

/// <summary>Work finishing elsewhere (a web request, a scene load) that a routine can yield on:
/// the routine resumes on the first frame at which <see cref="IsDone"/> reads true.
/// Implementations publish IsDone with a memory barrier (volatile) after their results are set.</summary>
public interface IAsyncCompletion
{
    bool IsDone { get; }
}

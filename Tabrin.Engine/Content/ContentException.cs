namespace Tabrin.Engine.Content;

/// <summary>One problem in a content file.</summary>
public readonly record struct ContentError(string File, int Line, string Problem)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Problem}" : $"{File}: {Problem}";
}

/// <summary>Bad content: names the file, the line and the problem (every problem found, first first).
/// Nothing of a file that fails is ever built.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors)) => Errors = errors;

    public ContentException(string file, int line, string problem)
        : this(new[] { new ContentError(file, line, problem) }) { }

    public IReadOnlyList<ContentError> Errors { get; }
    public string File => Errors[0].File;
    public int Line => Errors[0].Line;
    public string Problem => Errors[0].Problem;

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 0) return "bad content";
        if (errors.Count == 1) return errors[0].ToString();
        return $"{errors[0]} (and {errors.Count - 1} more)\n" + string.Join("\n", errors);
    }
}

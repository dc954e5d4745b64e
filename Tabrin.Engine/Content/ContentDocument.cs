namespace Tabrin.Engine.Content;

/// <summary>A parsed content file: object trees with their settings, before any type is looked at.</summary>
public sealed class ContentDocument
{
    public ContentDocument(string sourceName) => SourceName = sourceName;

    /// <summary>The file name (or the description of an in-memory source) used in errors.</summary>
    public string SourceName { get; }
    public List<ContentObject> Roots { get; } = new();
}

public sealed class ContentObject
{
    public ContentObject(string name, int line) { Name = name; Line = line; }

    public string Name { get; }
    public int Line { get; }

    /// <summary>Object settings (active, tag, layer, position, rotation, scale), in file order.</summary>
    public List<ContentSetting> Settings { get; } = new();
    public List<ContentComponent> Components { get; } = new();
    public List<ContentObject> Children { get; } = new();
}

public sealed class ContentComponent
{
    public ContentComponent(string typeName, int line) { TypeName = typeName; Line = line; }

    public string TypeName { get; }
    public int Line { get; }
    public List<ContentSetting> Settings { get; } = new();
}

/// <summary>"key = value" with the value already split into its syntax.</summary>
public sealed record ContentSetting(string Key, ContentValue Value, int Line);

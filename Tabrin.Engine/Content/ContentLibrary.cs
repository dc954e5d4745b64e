using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Content;

/// <summary>
/// Content of the current engine: where content files live, how assets named in them are found, and the
/// templates (prefabs) loaded so far. Templates are detached object trees that never wake and are never
/// found by Find; <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> makes live copies.
/// Files: scenes in "ContentRoot/scenes/NAME.scene", templates in "ContentRoot/templates/NAME.template".
/// </summary>
public static class ContentLibrary
{
    public const string SceneExtension = ".scene";
    public const string TemplateExtension = ".template";

    private static ContentRuntime Runtime => EngineRuntime.State.Content;

    /// <summary>The content folder; by default "content" next to the program.</summary>
    public static string ContentRoot
    {
        get => Runtime.ContentRoot;
        set => Runtime.ContentRoot = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Adds a resolver for "asset NAME" values (asked before the built-in template lookup).</summary>
    public static void AddAssetResolver(IContentAssetResolver resolver) => Runtime.Resolvers.Add(resolver);

    /// <summary>Parses text only (syntax). Throws <see cref="ContentException"/>.</summary>
    public static ContentDocument Parse(string text, string sourceName) => ContentParser.Parse(text, sourceName);

    /// <summary>Parses and builds a template from text (not cached). Throws <see cref="ContentException"/>.</summary>
    public static GameObject BuildTemplate(string text, string sourceName) => Runtime.BuildTemplate(text, sourceName);

    /// <summary>Makes a template known by name from text (for tests and asset bundles); it is built on first use.</summary>
    public static void RegisterTemplate(string name, string text, string? sourceName = null) =>
        Runtime.TemplateTexts[name] = (text, sourceName ?? name + TemplateExtension);

    /// <summary>Makes an already built object (a template from a bundle) known by name.</summary>
    public static void RegisterTemplate(string name, GameObject template) => Runtime.RegisterObject(name, template);

    /// <summary>The template of that name, loaded once. Throws <see cref="ContentException"/> when it is
    /// missing or bad.</summary>
    public static GameObject LoadTemplate(string name) => Runtime.LoadTemplate(name);

    /// <summary>As <see cref="LoadTemplate"/>, logging the problem and returning null instead of throwing.</summary>
    public static GameObject? TryLoadTemplate(string name)
    {
        try { return Runtime.LoadTemplate(name); }
        catch (ContentException ex)
        {
            Diagnostics.Log.Error(ex.Message);
            return null;
        }
    }
}

/// <summary>Names of scenes and templates are also file names below the content folder, and they may
/// come from scripts: only plain relative names are accepted ("ui/button", never "../x" or "/x").</summary>
public static class ContentNames
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 200) return false;
        if (name.StartsWith('/') || name.EndsWith('/')) return false;
        foreach (var c in name)
            if (char.IsControl(c) || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Trim() != part) return false;
        return true;
    }

    /// <summary>The file for a safe name under a folder, or null when the name is not safe.</summary>
    public static string? FileFor(string root, string folder, string name, string extension)
    {
        if (!IsSafe(name)) return null;
        var baseDir = Path.GetFullPath(Path.Combine(root, folder));
        var full = Path.GetFullPath(Path.Combine(baseDir, name + extension));
        return full.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

internal sealed class ContentRuntime
{
    public string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    public readonly List<IContentAssetResolver> Resolvers = new();
    public readonly Dictionary<string, GameObject> Templates = new(StringComparer.Ordinal);
    public readonly Dictionary<string, (string Text, string Source)> TemplateTexts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    // Templates built from text (they can be built again), and those let go by UnloadUnused.
    private readonly HashSet<string> _built = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WeakReference<GameObject>> _released = new(StringComparer.Ordinal);

    public void RegisterObject(string name, GameObject template)
    {
        Templates[name] = template;
        _built.Remove(name);
        _released.Remove(name);
    }

    /// <summary>Lets go of the templates built from text; registered template objects stay. Returns the count.</summary>
    public int UnloadUnused()
    {
        int n = 0;
        foreach (var name in _built)
        {
            if (!Templates.Remove(name, out var template)) continue;
            _released[name] = new WeakReference<GameObject>(template);
            n++;
        }
        _built.Clear();
        foreach (var (name, weak) in _released.ToArray())
            if (!weak.TryGetTarget(out _)) _released.Remove(name);
        return n;
    }

    public object? ResolveAsset(Type type, string name)
    {
        foreach (var r in Resolvers)
            if (r.TryResolve(type, name, out var asset) && asset is not null) return asset;
        // The world's own assets (meshes, materials, shaders, atlas sprites) by name.
        if (Rendering.WorldContent.TryResolve(type, name, out var world)) return world;
        if (type == typeof(GameObject) || type == typeof(EngineObject) || typeof(Component).IsAssignableFrom(type))
        {
            var template = LoadTemplate(name);
            if (type == typeof(GameObject) || type == typeof(EngineObject)) return template;
            return typeof(Transform).IsAssignableFrom(type) ? template.Transform : template.GetComponent(type);
        }
        return null;
    }

    public GameObject BuildTemplate(string text, string sourceName)
    {
        var doc = ContentParser.Parse(text, sourceName);
        if (doc.Roots.Count != 1)
            throw new ContentException(sourceName, doc.Roots.Count == 0 ? 0 : doc.Roots[1].Line,
                $"a template holds exactly one root object, this file has {doc.Roots.Count}");
        var compiled = ContentLoader.Compile(doc, ResolveAssetForContent);
        var root = ContentLoader.BuildDetached(compiled)[0];
        root.IsTemplate = true;
        return root;
    }

    public object? ResolveAssetForScenes(Type type, string name) => ResolveAssetForContent(type, name);

    // Inside a file, a missing template is a content problem of that file, reported on its line.
    private object? ResolveAssetForContent(Type type, string name)
    {
        try { return ResolveAsset(type, name); }
        catch (ContentException ex) { throw new ContentValueException(ex.Message); }
    }

    public GameObject LoadTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var cached) && cached.IsAliveObject) return cached;
        if (_released.Remove(name, out var weak) && weak.TryGetTarget(out var kept) && kept.IsAliveObject)
        {
            Templates[name] = kept;
            _built.Add(name);
            return kept;
        }
        if (!_loading.Add(name)) throw new ContentException(name + ContentLibrary.TemplateExtension, 0, $"template '{name}' refers to itself");
        try
        {
            string text, source;
            if (TemplateTexts.TryGetValue(name, out var registered)) (text, source) = registered;
            else
            {
                var file = ContentNames.FileFor(ContentRoot, "templates", name, ContentLibrary.TemplateExtension)
                    ?? throw new ContentException(name, 0, $"'{name}' is not a valid template name");
                if (!File.Exists(file)) throw new ContentException(file, 0, $"template '{name}' not found");
                try { text = File.ReadAllText(file); }
                catch (IOException ex) { throw new ContentException(file, 0, $"cannot read template: {ex.Message}"); }
                source = file;
            }
            var template = BuildTemplate(text, source);
            Templates[name] = template;
            _built.Add(name);
            return template;
        }
        finally { _loading.Remove(name); }
    }
}

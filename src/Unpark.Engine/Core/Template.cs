namespace Unpark.Engine;

/// <summary>
/// A named factory for a scene-object hierarchy (the authored form of a prefab). The build
/// function creates the objects and sets their fields; Awake and OnEnable of everything it
/// created run only after it returns, so components see a finished hierarchy.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    internal Func<GameObject> Build { get; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public override string ToString() => $"template {Name}";
}

/// <summary>The registry of templates by name; authored data refers to templates by these names.</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);

    static Templates() => ProcessState.OnReset(Reset);

    public static Template Register(string name, Func<GameObject> build)
    {
        var t = new Template(name, build);
        byName[name] = t;
        return t;
    }

    public static Template Register(Template template) { byName[template.Name] = template; return template; }

    /// <summary>The template of that name; an unknown name is a content error.</summary>
    public static Template Get(string name) =>
        byName.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"no template named \"{name}\" is registered");

    public static bool TryGet(string name, out Template template) => byName.TryGetValue(name, out template!);

    public static IEnumerable<string> Names => byName.Keys;

    static void Reset() => byName.Clear();
}

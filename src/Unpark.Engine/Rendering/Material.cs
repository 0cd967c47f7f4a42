using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// A shader, named: the host maps each name to a program of its own (and draws a name it does
/// not know lit). The engine declares the generic ones; a game declares its own with a name of
/// its own. Also the engine's table of property identifiers.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, int> ids = [];
    static readonly List<string> names = [];

    public string Name { get; }

    /// <summary>Drawn after opaque things from back to front, blended by alpha.</summary>
    public bool IsTransparent { get; }

    public Shader(string name, bool transparent = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        IsTransparent = transparent;
    }

    /// <summary>Vertex colour × material colour, lit by the directional light and the ambient light.</summary>
    public static readonly Shader Lit = new("Unpark/Lit");
    /// <summary>Vertex colour × material colour, no lighting.</summary>
    public static readonly Shader Unlit = new("Unpark/Unlit");
    /// <summary>Unlit, alpha-blended, drawn after opaque things from back to front.</summary>
    public static readonly Shader Transparent = new("Unpark/Transparent", transparent: true);

    /// <summary>
    /// The identifier of a property name, the same for the whole process (identifiers are never
    /// reused, so they may be kept in static fields).
    /// </summary>
    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count + 1;
            ids[name] = id;
            names.Add(name);
            return id;
        }
    }

    /// <summary>The name behind an identifier (diagnostics).</summary>
    public static string PropertyName(int id)
    {
        lock (ids) return id >= 1 && id <= names.Count ? names[id - 1] : $"#{id}";
    }

    public override string ToString() => Name;
}

/// <summary>
/// Property values by identifier, each kept as a 4-vector (a float in x, a colour as r, g, b, a).
/// Grows when a new property is set; setting a known one never allocates.
/// </summary>
internal sealed class PropertyTable
{
    int[] ids = new int[4];
    Vector4[] values = new Vector4[4];

    public int Count { get; private set; }

    /// <summary>Grows with every change (renderers can skip unchanged uploads).</summary>
    public int Version { get; private set; }

    public void Set(int id, Vector4 value)
    {
        for (int i = 0; i < Count; i++)
            if (ids[i] == id) { if (values[i] != value) { values[i] = value; Version++; } return; }
        if (Count == ids.Length)
        {
            Array.Resize(ref ids, Count * 2);
            Array.Resize(ref values, Count * 2);
        }
        ids[Count] = id;
        values[Count] = value;
        Count++;
        Version++;
    }

    public bool TryGet(int id, out Vector4 value)
    {
        for (int i = 0; i < Count; i++)
            if (ids[i] == id) { value = values[i]; return true; }
        value = default;
        return false;
    }

    public bool Has(int id)
    {
        for (int i = 0; i < Count; i++) if (ids[i] == id) return true;
        return false;
    }

    public void Clear() { if (Count > 0) { Count = 0; Version++; } }

    public void CopyFrom(PropertyTable other)
    {
        if (ids.Length < other.Count)
        {
            ids = new int[other.ids.Length];
            values = new Vector4[other.ids.Length];
        }
        Array.Copy(other.ids, ids, other.Count);
        Array.Copy(other.values, values, other.Count);
        Count = other.Count;
        Version++;
    }
}

/// <summary>
/// A shared material: a shader, a main colour and named float, vector and colour properties.
/// Every renderer that uses it sees a change at once; per-object values belong in a
/// <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material
{
    internal readonly PropertyTable properties = new();

    public string Name { get; set; }
    public Shader Shader { get; set; }

    /// <summary>Multiplies the vertex colours (alpha is the opacity of transparent materials).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn after opaque materials, back to front, blended by alpha.</summary>
    public bool IsTransparent => Shader.IsTransparent;

    public Material(Shader shader, string name = "Material") { Shader = shader; Name = name; }

    /// <summary>A copy with the same shader, colour and properties.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        properties.CopyFrom(source.properties);
    }

    public void SetFloat(int id, float value) => properties.Set(id, new Vector4(value, 0, 0, 0));
    public void SetVector(int id, Vector4 value) => properties.Set(id, value);
    public void SetColor(int id, Color value) => properties.Set(id, value.ToVector4());
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>The value, or 0 when the property was never set.</summary>
    public float GetFloat(int id) => properties.TryGet(id, out var v) ? v.X : 0f;
    public Vector4 GetVector(int id) => properties.TryGet(id, out var v) ? v : Vector4.Zero;
    public Color GetColor(int id) => properties.TryGet(id, out var v) ? Color.FromVector4(v) : Color.Clear;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public bool HasProperty(int id) => properties.Has(id);

    internal bool TryGet(int id, out Vector4 value) => properties.TryGet(id, out value);

    public override string ToString() => $"Material {Name} ({Shader})";
}

/// <summary>
/// Per-renderer overrides of material properties by identifier. A renderer copies the block on
/// <see cref="Renderer.SetPropertyBlock"/>; later changes to the block need another call.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyTable properties = new();

    public bool IsEmpty => properties.Count == 0;

    public void SetFloat(int id, float value) => properties.Set(id, new Vector4(value, 0, 0, 0));
    public void SetVector(int id, Vector4 value) => properties.Set(id, value);
    public void SetColor(int id, Color value) => properties.Set(id, value.ToVector4());

    public float GetFloat(int id) => properties.TryGet(id, out var v) ? v.X : 0f;
    public Vector4 GetVector(int id) => properties.TryGet(id, out var v) ? v : Vector4.Zero;
    public Color GetColor(int id) => properties.TryGet(id, out var v) ? Color.FromVector4(v) : Color.Clear;
    public bool HasProperty(int id) => properties.Has(id);

    public void Clear() => properties.Clear();
}

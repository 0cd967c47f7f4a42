using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// Something drawn in the world. The engine computes <see cref="IsVisible"/> every frame from
/// the cameras (also headless), after LateUpdate; a renderer that is disabled or on an
/// inactive object is not visible.
/// </summary>
public abstract class Renderer : Component
{
    bool enabled = true;
    internal int slot = -1;
    internal PropertyTable? overrides;
    Material? sharedMaterial;
    bool ownsMaterial;

    public bool Enabled
    {
        get => enabled;
        set { enabled = value; if (!value) IsVisible = false; }
    }

    /// <summary>Seen by at least one enabled camera in the last computed frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The material this renderer shares with others.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own copy of its material, made on first use (changes affect only this renderer).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial is null ? new Material(Shader.Lit) : new Material(sharedMaterial);
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>
    /// An outline drawn around what this renderer draws, in this colour (the keyboard's chosen
    /// car); clear, the default, for none.
    /// </summary>
    public Color Highlight { get; set; }

    /// <summary>Draws a soft shadow on the ground below it when the light casts shadows.</summary>
    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Copies the block's values as this renderer's overrides (an empty block or null removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { overrides?.Clear(); return; }
        (overrides ??= new PropertyTable()).CopyFrom(block.properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="block"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (overrides is null) block.Clear();
        else block.properties.CopyFrom(overrides);
    }

    public bool HasPropertyBlock => overrides is { Count: > 0 };

    /// <summary>The override if set, else the material's value, else <paramref name="fallback"/>.</summary>
    public Vector4 GetProperty(int id, Vector4 fallback)
    {
        if (overrides is not null && overrides.TryGet(id, out var v)) return v;
        if (sharedMaterial is not null && sharedMaterial.TryGet(id, out v)) return v;
        return fallback;
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) RenderSystem.AddRenderer(this);
        else { RenderSystem.RemoveRenderer(this); IsVisible = false; }
    }

    /// <summary>Enabled, not destroyed and on an active object: drawn and tested for visibility this frame.</summary>
    public bool IsLive => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>Same as <see cref="SharedMesh"/> (meshes here are always shared).</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    /// <summary>The mesh drawn (from the object's <see cref="MeshFilter"/>), or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GameObject.GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            var m = Transform.LocalToWorldMatrix;
            return mesh is null ? new Bounds(m.Translation, Vector3.Zero) : mesh.Bounds.Transformed(m);
        }
    }
}

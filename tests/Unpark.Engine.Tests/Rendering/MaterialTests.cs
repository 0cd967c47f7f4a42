/*
 * Checks where a renderer's property values come from: its own property block first, then its
 * material, then the fallback passed to GetProperty. Car builds renderers that share one material,
 * so a change can be seen to reach one of them or both. The tests also cover the two copies
 * involved, one made when a block is set and one when Material is first read.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// Ids are looked up once for the class and used under each test's new host, so they must not
    /// depend on the host.
    /// </summary>
    static readonly int Albedo = Shader.PropertyToID("_Albedo");
    static readonly int Grey = Shader.PropertyToID("_GrayscaleIntensity");
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static MeshRenderer Car(Material shared)
    {
        var go = new GameObject("Car");
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One, Color.White);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Property_ids_are_stable_per_name_and_distinct()
    {
        Assert.Equal(Albedo, Shader.PropertyToID("_Albedo"));
        Assert.NotEqual(Albedo, Grey);
        Assert.Equal("_GrayscaleIntensity", Shader.PropertyName(Grey));
    }

    [Fact]
    public void A_block_overrides_one_renderer_and_is_copied_when_set()
    {
        var shared = new Material(Shader.Lit);
        shared.SetFloat(Grey, 0.25f);
        MeshRenderer a = Car(shared), b = Car(shared);

        var block = new MaterialPropertyBlock();
        block.SetColor(Albedo, new Color(0.4f, 0.4f, 0.4f, 0.4f));
        block.SetFloat(Grey, 1f);
        a.SetPropertyBlock(block);
        block.SetFloat(Grey, 0.5f); // not applied until set again

        Assert.Equal(1f, a.GetProperty(Grey, Vector4.Zero).X);
        // b has no block, so it still reads the shared material's 0.25.
        Assert.Equal(0.25f, b.GetProperty(Grey, Vector4.Zero).X);
        Assert.Equal(new Vector4(0.4f), a.GetProperty(Albedo, Vector4.Zero));
        // Neither a block nor the shared material sets this property for b, so the fallback comes
        // back unchanged.
        Assert.Equal(new Vector4(-1), b.GetProperty(Albedo, new Vector4(-1)));

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(1f, read.GetFloat(Grey));

        // The shared material changes every renderer that has no override.
        shared.SetFloat(Grey, 0.75f);
        Assert.Equal(0.75f, b.GetProperty(Grey, Vector4.Zero).X);
        // Null removes the override, and a sees the shared value again.
        a.SetPropertyBlock(null);
        Assert.Equal(0.75f, a.GetProperty(Grey, Vector4.Zero).X);
    }

    [Fact]
    public void The_own_material_is_a_copy_made_on_first_use()
    {
        var shared = new Material(new Shader("Test/Pattern")) { Color = Color.Gray };
        shared.SetVector("_Tiling", new Vector4(3, 1, 0, 0));
        MeshRenderer a = Car(shared), b = Car(shared);
        var own = a.Material;
        Assert.NotSame(shared, own);
        // A second read must return the same copy, or values set on the first would be lost.
        Assert.Same(own, a.Material);
        own.SetFloat("_BlendCoef", 1f);
        // The change stays on a's copy: b's shared material still reads 0 for the value it never
        // had set.
        Assert.Equal(0f, b.SharedMaterial!.GetFloat("_BlendCoef"));
        Assert.Equal(new Vector4(3, 1, 0, 0), own.GetVector("_Tiling"));
        Assert.Same(shared.Shader, own.Shader);
    }
}

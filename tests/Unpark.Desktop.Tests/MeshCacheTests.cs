using Unpark.Desktop.Rendering;

namespace Unpark.Desktop.Tests;

/// <summary>
/// The GPU copies of meshes let go of what has not been drawn for a while: every change of
/// scenery makes new meshes, and a long session must not keep them all. (Empty meshes are
/// never uploaded, so the bookkeeping runs here without a window.)
/// </summary>
public sealed class MeshCacheTests
{
    [Fact]
    public void A_mesh_not_drawn_for_long_is_let_go_and_one_drawn_every_frame_stays()
    {
        using var cache = new MeshCache();
        var kept = new Engine.Mesh { Name = "drawn every frame" };
        var old = new Engine.Mesh { Name = "the last scenery's" };
        cache.TryGet(kept, out _);
        cache.TryGet(old, out _);

        for (int i = 0; i < MeshCache.EVICT_AFTER_FRAMES + 600; i++)
        {
            cache.EndFrame();
            cache.TryGet(kept, out _);
        }

        Assert.Equal(1, cache.Count);
        cache.TryGet(old, out _); // drawn again: simply taken in anew
        Assert.Equal(2, cache.Count);
    }
}

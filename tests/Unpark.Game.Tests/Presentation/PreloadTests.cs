using Unpark.Engine;
using Unpark.Game.Prefabs;

namespace Unpark.Game.Tests.Presentation;

/// <summary>
/// The loading screen's worker builds car meshes the main thread also asks for: whichever thread
/// comes first, every caller must get the same mesh, never two.
/// </summary>
public sealed class PreloadTests
{
    [Fact]
    public void Threads_that_race_for_a_car_mesh_get_one_mesh()
    {
        using var host = new HeadlessHost(); // a fresh run: no car mesh is built yet
        const int THREADS = 8;
        using var start = new Barrier(THREADS);
        var got = new Mesh[THREADS];
        var threads = Enumerable.Range(0, THREADS).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            got[i] = CarTemplates.MeshFor(CarTemplates.Styles[^1], 3, 2);
        })).ToList();
        threads.ForEach(static t => t.Start());
        threads.ForEach(static t => t.Join());

        Assert.All(got, m => Assert.Same(got[0], m));
        Assert.Same(got[0], CarTemplates.MeshFor(CarTemplates.Styles[^1], 3, 2));
    }
}

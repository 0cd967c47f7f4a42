/*
 * Checks the lookup from a shader to its surface-program mode and the GLSL text made for each
 * mode, working only on numbers and strings. The tests go from shader to mode, from mode to the
 * first lines of both its sources, and last through a name the lookup doesn't know. Only that last
 * test touches shared state, the engine's log, and it takes its sink off again.
 */
using Unpark.Desktop.Rendering;
using Unpark.Engine;
using Unpark.Game.Presentation;

namespace Unpark.Desktop.Tests;

/// <summary>Which mode of the surface program draws each shader a material names.</summary>
public sealed class ShaderModeTests
{
    [Fact]
    public void Every_shader_the_engine_and_the_game_declare_has_its_program()
    {
        (Shader Shader, int Mode)[] cases =
        [
            (Shader.Lit, Shaders.ModeLit),
            (Shader.Unlit, Shaders.ModeUnlit),
            (Shader.Transparent, Shaders.ModeUnlit),
            (GameShaders.ParkingPattern, Shaders.ModePattern),
        ];
        foreach (var (shader, mode) in cases)
        {
            Assert.Equal(mode, Shaders.ModeOf(shader));
            // A shader of the same name made elsewhere is drawn the same way.
            Assert.Equal(mode, Shaders.ModeOf(new Shader(shader.Name, shader.IsTransparent)));
        }
    }

    [Fact]
    public void Each_mode_compiles_its_own_switches_after_the_version_line()
    {
        (int Mode, int Lit, int Pattern, int Flat)[] cases =
        [
            (Shaders.ModeLit, 1, 0, 0),
            (Shaders.ModePattern, 1, 1, 0),
            (Shaders.ModeUnlit, 0, 0, 0),
            (Shaders.ModeFlat, 0, 0, 1),
        ];
        // Ties the table to the number of modes: adding a mode fails here until it has its own
        // row.
        Assert.Equal(Shaders.MODE_COUNT, cases.Length);
        foreach (var (mode, lit, pattern, flat) in cases)
            foreach (var source in new[] { Shaders.SurfaceVertexFor(mode), Shaders.SurfaceFragmentFor(mode) })
            {
                // GLSL takes nothing but comments before #version.
                var lines = source.Split('\n');
                Assert.Equal("#version 330", lines[0].Trim());
                Assert.Equal($"#define LIT {lit}", lines[1]);
                Assert.Equal($"#define PATTERN {pattern}", lines[2]);
                Assert.Equal($"#define FLAT {flat}", lines[3]);
            }
    }

    [Fact]
    public void A_shader_without_a_program_is_drawn_lit_with_one_warning()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // A new GUID makes the name unseen in this process, so the first lookup has to warn,
            // whatever ran before; the second shows that the warning isn't repeated.
            var name = $"Test/Unknown {Guid.NewGuid():N}";
            Assert.Equal(Shaders.ModeLit, Shaders.ModeOf(new Shader(name)));
            Assert.Equal(Shaders.ModeLit, Shaders.ModeOf(new Shader(name)));
            // Filtering by the name keeps unrelated log lines out of the count.
            var warnings = log.Lines.FindAll(l => l.Message.Contains(name, StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, Assert.Single(warnings).Level);
        }
        finally { Log.RemoveSink(log); }
    }
}

using Raylib_cs;

namespace Unpark.Desktop.UI;

/// <summary>PLACEHOLDER: draws the engine's canvases; the UI work replaces this file (keep the three entry points).</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Outside BeginDrawing/3D mode: redraw world-space canvases that changed into their render textures.</summary>
    public void RenderWorldSpaceTextures() { }

    /// <summary>Inside the 3D pass (raylib's frame, after opaque geometry): world-space canvases as textured quads.</summary>
    public void DrawWorldSpaceQuads() { }

    /// <summary>After the 3D pass: screen-space canvases over the viewport (window pixels, top-left origin).</summary>
    public void DrawScreenSpace(Rectangle viewport) { }

    public void Dispose() { }
}

using Raylib_cs;

namespace Unpark.Desktop.Rendering;

/// <summary>PLACEHOLDER: draws the engine's scene; the rendering work replaces this file.</summary>
internal sealed class SceneRenderer(UI.UiRenderer ui) : IDisposable
{
    readonly UI.UiRenderer ui = ui;

    /// <summary>Before BeginDrawing: render textures (world-space panels) are drawn here.</summary>
    public void BeforeDrawing() => ui.RenderWorldSpaceTextures();

    /// <summary>The 3D scene into the viewport (window pixels, top-left origin).</summary>
    public void Draw(Rectangle viewport)
    {
        Raylib.DrawRectangleRec(viewport, new Raylib_cs.Color(135, 196, 235, 255));
    }

    /// <summary>Screen-space canvases and overlays over the scene.</summary>
    public void DrawOverlay(Rectangle viewport)
    {
        Raylib.DrawText("Unpark", (int)viewport.X + 20, 20, 40, Raylib_cs.Color.White);
        ui.DrawScreenSpace(viewport);
    }

    public void Dispose() { }
}

using System.Runtime.InteropServices;

namespace Unpark.Engine;

/// <summary>
/// What a host draws this frame, read-only: the cameras, the main light, the renderers, the
/// particle systems, the root canvases with what each shows, and the sprites that show a
/// camera's picture. The engine fills it once the frame's simulation is done and hands it to
/// the <see cref="IFrameRenderer"/>; its spans are valid during that call. Filling reuses its
/// lists, so a steady frame allocates nothing.
/// </summary>
public sealed class FrameView
{
    readonly List<Canvas> roots = [];
    readonly List<UiDrawList> canvases = [];
    int canvasCount;

    internal FrameView() { }

    /// <summary>Every enabled camera on an active object, base and overlay, in no particular order.</summary>
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(RenderSystem.cameras);

    /// <summary>The camera tagged "MainCamera", else the first base camera; null when there is none.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>The directional light that lights the scene, or null.</summary>
    public Light? Light { get; private set; }

    /// <summary>Renderers on active objects (enabled or not: see <see cref="Renderer.IsLive"/>), in no particular order.</summary>
    public ReadOnlySpan<Renderer> Renderers => CollectionsMarshal.AsSpan(RenderSystem.renderers);

    /// <summary>Particle systems that are playing or have live particles.</summary>
    public ReadOnlySpan<ParticleSystem> Particles => CollectionsMarshal.AsSpan(RenderSystem.particleSystems);

    /// <summary>The active root canvases in drawing order (bottom first), each with what it shows.</summary>
    public ReadOnlySpan<UiDrawList> Canvases => CollectionsMarshal.AsSpan(canvases)[..canvasCount];

    /// <summary>Sprites whose cameras are alive; the host draws each camera's picture into its sprite.</summary>
    public ReadOnlySpan<Sprite> CameraSprites => CollectionsMarshal.AsSpan(Sprite.cameraSprites);

    /// <summary>Template pictures asked for before this frame and not drawn yet, oldest first: the host draws each once and fulfils it.</summary>
    public IReadOnlyList<PreviewTexture> Previews => PreviewTexture.Pending;

    /// <summary>Brings the view up to date with the frame (canvases laid out, their draw lists built).</summary>
    internal void Fill()
    {
        MainCamera = Camera.Main;
        Light = Light.Main;
        var sprites = Sprite.cameraSprites;
        for (int i = sprites.Count - 1; i >= 0; i--)
            if (sprites[i].SourceCamera!.IsDestroyed) sprites.RemoveAt(i);

        Canvas.ForceUpdateCanvases();
        CanvasOrder.Collect(roots);
        while (canvases.Count < roots.Count) canvases.Add(new UiDrawList());
        for (int i = 0; i < roots.Count; i++) canvases[i].Build(roots[i]);
        canvasCount = roots.Count;
    }

    /// <summary>Lets go of everything the last frame showed.</summary>
    internal void Clear()
    {
        MainCamera = null;
        Light = null;
        roots.Clear();
        canvases.Clear();
        canvasCount = 0;
    }
}

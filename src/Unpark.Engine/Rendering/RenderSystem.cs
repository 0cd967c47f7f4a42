namespace Unpark.Engine;

/// <summary>
/// The engine's per-frame rendering-model work: animators advance, particles are simulated and
/// every renderer's visibility is computed from the cameras. Hosts draw afterwards from the
/// <see cref="FrameView"/> over the lists kept here.
/// </summary>
internal static class RenderSystem
{
    internal static readonly List<Camera> cameras = [];
    internal static readonly List<Light> lights = [];
    internal static readonly List<Renderer> renderers = [];
    static readonly List<Animator> animators = [];
    internal static readonly List<ParticleSystem> particleSystems = [];
    static readonly List<Camera> seeing = [];
    static readonly FrameView frame = new();

    static RenderSystem() => ProcessState.OnReset(Reset);

    /// <summary>Renderers on active objects (enabled or not), in no particular order.</summary>
    public static IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Particle systems that are playing or have live particles.</summary>
    public static IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>After Update, routines and tweens, before LateUpdate: animators advance.</summary>
    internal static void UpdateAnimation()
    {
        // By index: an animator may deactivate objects (and so leave the list) while it plays.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Advance(); }
            catch (Exception e) { Log.Error($"Animator on {a.Name}: {e}"); }
        }
    }

    /// <summary>After LateUpdate and late tweens: particles advance and renderers' visibility is computed.</summary>
    internal static void PrepareFrame()
    {
        for (int i = particleSystems.Count - 1; i >= 0; i--)
        {
            var p = particleSystems[i];
            p.Simulate();
            if (!p.IsPlaying) particleSystems.RemoveAt(i);
        }

        seeing.Clear();
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled && (c.RenderType == CameraRenderType.Base || IsStacked(c))) seeing.Add(c);
        foreach (var r in renderers)
        {
            if (!r.IsLive) { r.IsVisible = false; continue; }
            var bounds = r.Bounds;
            int layer = r.GameObject.Layer;
            bool visible = false;
            foreach (var c in seeing)
                if (c.SeesLayer(layer) && c.IsVisible(bounds)) { visible = true; break; }
            r.IsVisible = visible;
        }
    }

    static bool IsStacked(Camera overlay)
    {
        foreach (var c in cameras)
            if (c.RenderType == CameraRenderType.Base && c.Stack.Contains(overlay)) return true;
        return false;
    }

    /// <summary>The frame as the host draws it, brought up to date.</summary>
    internal static FrameView FillFrame()
    {
        frame.Fill();
        return frame;
    }

    internal static Camera? FindMainCamera()
    {
        foreach (var c in cameras) if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainTag)) return c;
        foreach (var c in cameras) if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base) return c;
        return null;
    }

    internal static void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal static void RemoveCamera(Camera c) => cameras.Remove(c);

    internal static void AddRenderer(Renderer r)
    {
        if (r.slot >= 0) return;
        r.slot = renderers.Count;
        renderers.Add(r);
    }

    internal static void RemoveRenderer(Renderer r)
    {
        if (r.slot < 0) return;
        // Swap-remove keeps removal O(1); the draw order is decided by the host anyway.
        var last = renderers[^1];
        renderers[r.slot] = last;
        last.slot = r.slot;
        renderers.RemoveAt(renderers.Count - 1);
        r.slot = -1;
    }

    internal static void AddAnimator(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal static void RemoveAnimator(Animator a) => animators.Remove(a);

    internal static void AddParticles(ParticleSystem p) { if (!particleSystems.Contains(p)) particleSystems.Add(p); }
    internal static void RemoveParticles(ParticleSystem p) => particleSystems.Remove(p);

    static void Reset()
    {
        foreach (var r in renderers) r.slot = -1;
        cameras.Clear(); lights.Clear(); renderers.Clear(); animators.Clear(); particleSystems.Clear(); seeing.Clear();
        frame.Clear();
    }
}

namespace Unpark.Engine;

/// <summary>STUB: per-frame rendering-model work (visibility, animators, particles); the rendering work replaces this file.</summary>
internal static class RenderSystem
{
    /// <summary>After Update, routines and tweens, before LateUpdate: animators advance.</summary>
    internal static void UpdateAnimation() { }
    /// <summary>After LateUpdate and late tweens: particles advance and renderers' visibility is computed.</summary>
    internal static void PrepareFrame() { }
    internal static void Reset() { }
}

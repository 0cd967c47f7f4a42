using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// Where a preview camera looks from: it turns by <see cref="EulerAngles"/> (degrees) and stands
/// back along its view until the bounding sphere of what it frames fills <see cref="Fill"/> of the
/// picture's height (above 1 it comes closer and shows the middle of it). <see cref="Focus"/>
/// names a child of the built template to frame (its renderers and those below it); none, or a
/// name no child has, frames everything. With <see cref="Disc"/> the picture is cut to the disc
/// that fits it, edges made transparent (a scenery's ground would otherwise fill a square).
/// </summary>
public readonly record struct PreviewPose(Vector3 EulerAngles, float FieldOfView, Color Background, string? Focus = null, float Fill = 0.9f, bool Disc = false);

/// <summary>
/// A still picture of a template that a drawing host renders once: the template is built under an
/// inactive holder, so none of its behaviours wake and nothing of it joins physics or the frame's
/// renderers; the host draws its renderers from the pose into a texture of its own, hands the
/// texture to <see cref="Sprite"/> and the built objects are destroyed. Until then — and for good
/// in a host that draws nothing — the sprite shows the placeholder pixels it was made with.
/// </summary>
public sealed class PreviewTexture
{
    // Requests reach hosts from the frame after the one that made them: a scene's first frame,
    // which builds and wakes the whole scene, is long enough without the first picture's drawing.
    static readonly List<PreviewTexture> pending = [];
    static readonly List<PreviewTexture> arriving = [];
    static int arrivingFrame;

    static PreviewTexture() => ProcessState.OnReset(Reset);

    public Template Template { get; }
    public PreviewPose Pose { get; }

    /// <summary>The picture: the placeholder's pixels, and the host's texture once rendered.</summary>
    public Sprite Sprite { get; }

    /// <summary>Size in pixels of the picture the host renders (the sprite may be smaller; it keeps its shape).</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The host has drawn the template into the sprite.</summary>
    public bool IsRendered { get; private set; }

    PreviewTexture(Template template, Sprite placeholder, int width, int height, PreviewPose pose)
    {
        Template = template;
        Width = width;
        Height = height;
        Sprite = placeholder;
        Pose = pose;
    }

    /// <summary>Requests made before this frame and not yet fulfilled, oldest first (hosts read them from the <see cref="FrameView"/>).</summary>
    internal static IReadOnlyList<PreviewTexture> Pending
    {
        get
        {
            Settle();
            return pending;
        }
    }

    /// <summary>Hands the requests of an earlier frame on to the hosts.</summary>
    static void Settle()
    {
        if (arriving.Count == 0 || arrivingFrame == Time.FrameCount) return;
        pending.AddRange(arriving);
        arriving.Clear();
    }

    /// <summary>
    /// Asks for a picture of <paramref name="template"/>, <paramref name="width"/> × <paramref name="height"/>
    /// pixels, shown by <paramref name="placeholder"/> (which should have the same shape). The
    /// returned request's sprite can be shown at once.
    /// </summary>
    public static PreviewTexture Request(Template template, Sprite placeholder, int width, int height, PreviewPose pose)
    {
        if (placeholder.HostTexture is not null) throw new ArgumentException($"{placeholder} already shows a texture of the host", nameof(placeholder));
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"a preview of {template.Name} must be at least 1×1 pixels");
        var request = new PreviewTexture(template, placeholder, width, height, pose);
        Settle();
        arrivingFrame = Time.FrameCount;
        arriving.Add(request);
        return request;
    }

    /// <summary>
    /// For hosts: builds the template, inactive, and a camera that frames it by the pose. Draw
    /// <see cref="PreviewSubject.Renderers"/> through <see cref="PreviewSubject.Camera"/> (neither is
    /// live: ignore their activity), then <see cref="Fulfil"/>.
    /// </summary>
    public PreviewSubject Build()
    {
        var holder = new GameObject("Preview of " + Template.Name);
        holder.SetActive(false);
        // Far below the world, so that nothing the scene draws around its origin (particles) shows in the picture.
        holder.Transform.Position = new Vector3(0, -1000, 0);
        var root = EngineObject.Instantiate(Template, holder.Transform);
        var renderers = new List<Renderer>();
        var focus = Pose.Focus is { } name ? root.Transform.Find(name) : null;
        (focus ?? root.Transform).GetComponentsInChildren(renderers, includeInactive: true);
        var all = new List<Renderer>();
        root.GetComponentsInChildren(all, includeInactive: true);

        var eye = new GameObject("Preview camera", holder.Transform);
        eye.Transform.EulerAngles = Pose.EulerAngles;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = Pose.FieldOfView;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Pose.Background;
        camera.SetTargetSize(Width, Height);
        if (renderers.Count > 0)
        {
            var bounds = renderers[0].Bounds;
            for (int i = 1; i < renderers.Count; i++) bounds.Encapsulate(renderers[i].Bounds);
            float radius = MathF.Max(bounds.Extents.Length(), 0.01f);
            float halfFov = Pose.FieldOfView * 0.5f * MathF.PI / 180f;
            float distance = radius / (MathF.Sin(halfFov) * Math.Clamp(Pose.Fill, 0.05f, 20f));
            eye.Transform.Position = bounds.Center - eye.Transform.Forward * distance;
            camera.NearClipPlane = MathF.Max(0.01f, distance - radius * 1.5f);
            camera.FarClipPlane = distance + radius * 4f + 50f;
        }
        return new PreviewSubject(holder, camera, all);
    }

    /// <summary>For hosts: the sprite shows <paramref name="hostTexture"/> from now on and the request is done.</summary>
    public void Fulfil(object hostTexture)
    {
        Sprite.HostTexture = hostTexture;
        IsRendered = true;
        if (!pending.Remove(this)) arriving.Remove(this);
    }

    static void Reset()
    {
        pending.Clear();
        arriving.Clear();
        arrivingFrame = 0;
    }
}

/// <summary>A template built for a picture: what to draw, and the camera to draw it with. Dispose destroys it.</summary>
public sealed class PreviewSubject(GameObject holder, Camera camera, List<Renderer> renderers) : IDisposable
{
    public Camera Camera { get; } = camera;

    /// <summary>Every renderer of the built template (the pose's focus only aims the camera).</summary>
    public IReadOnlyList<Renderer> Renderers { get; } = renderers;

    public void Dispose() => EngineObject.Destroy(holder);
}

using System.Numerics;

namespace Unpark.Engine;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Only the depth buffer (draws over what the cameras before it drew).</summary>
    Depth,
    Nothing,
}

/// <summary>A base camera draws on its own; an overlay camera draws only as part of a base camera's stack.</summary>
public enum CameraRenderType { Base, Overlay }

/// <summary>
/// A perspective camera looking along its transform's forward (+z), in the engine's left-handed
/// frame. Its projection math here is the truth: picking, the UI and the desktop renderer all
/// use it. Screen points are pixels with the origin at the bottom-left, y up; the z of a screen
/// point is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    float fieldOfView = 60f, near = 0.3f, far = 1000f;
    int? targetWidth, targetHeight;

    /// <summary>Vertical field of view in degrees (clamped to 1–179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 179f);
    }

    /// <summary>Near clip distance in units, at least 0.01.</summary>
    public float NearClipPlane
    {
        get => near;
        set => near = MathF.Max(0.01f, value);
    }

    public float FarClipPlane
    {
        get => far;
        set => far = MathF.Max(near + 0.01f, value);
    }

    /// <summary>Drawing order of base cameras: lower depth draws first.</summary>
    public float Depth { get; set; }

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera, in list order, over its image.</summary>
    public List<Camera> Stack { get; } = [];

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws and sees (bit per layer); every layer by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Pixel size of the camera's target: the screen unless a target size is set.</summary>
    public int PixelWidth => targetWidth ?? Screen.Width;
    public int PixelHeight => targetHeight ?? Screen.Height;

    /// <summary>Width over height of the target.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>True when drawing into an off-screen target of its own size.</summary>
    public bool HasTargetSize => targetWidth is not null;

    /// <summary>Draw into an off-screen target of this pixel size (store previews).</summary>
    public void SetTargetSize(int width, int height)
    {
        targetWidth = Math.Max(1, width);
        targetHeight = Math.Max(1, height);
    }

    public void ClearTargetSize() { targetWidth = null; targetHeight = null; }

    /// <summary>The tag of the camera that <see cref="Main"/> prefers.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>The camera tagged "MainCamera" that is enabled, else the first enabled base camera, else null.</summary>
    public static Camera? Main => RenderSystem.FindMainCamera();

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderSystem.cameras;

    protected internal override void OnEnable() => RenderSystem.AddCamera(this);
    protected internal override void OnDisable() => RenderSystem.RemoveCamera(this);

    float TanHalf => MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    // ---- matrices (row vectors: v' = v × M) ----
    /// <summary>World to camera space (x right, y up, z forward; scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var rot = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));
            return Matrix4x4.CreateTranslation(-Transform.Position) * rot;
        }
    }

    /// <summary>Camera space to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    // ---- projections ----
    /// <summary>
    /// World point to screen pixels (origin bottom-left) and z = distance in front of the camera.
    /// Points behind the camera come out mirrored with a negative z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>World point to viewport coordinates (0..1 across the target, origin bottom-left) and z = distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float t = TanHalf, z = c.Z;
        if (MathF.Abs(z) < 1e-7f) z = z < 0 ? -1e-7f : 1e-7f;
        float nx = c.X / (z * t * Aspect), ny = c.Y / (z * t);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.Z);
    }

    /// <summary>Screen pixel (x, y) with z = distance in front of the camera, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = CameraDirection(viewport.X, viewport.Y);
        return Transform.Position + Vector3.Transform(dir * viewport.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin bottom-left), pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var dir = CameraDirection(viewport.X, viewport.Y);
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(dir * near, rot), Vector3.Transform(dir, rot));
    }

    /// <summary>Camera-space direction through a viewport point, scaled so that its z is 1.</summary>
    Vector3 CameraDirection(float vx, float vy)
    {
        float t = TanHalf;
        return new Vector3((vx * 2f - 1f) * t * Aspect, (vy * 2f - 1f) * t, 1f);
    }

    // ---- frustum ----
    /// <summary>True when any part of the world-space box may be inside the view frustum.</summary>
    public bool IsVisible(in Bounds world)
    {
        var inv = Quaternion.Conjugate(Transform.Rotation);
        var c = Vector3.Transform(world.Center - Transform.Position, inv);
        // The box's extents seen along camera axes: |R| × e.
        var m = Matrix4x4.CreateFromQuaternion(inv);
        var e = world.Extents;
        var ce = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        if (c.Z + ce.Z < near || c.Z - ce.Z > far) return false;
        float ty = TanHalf, tx = ty * Aspect;
        // Side planes through the eye: outside when the box's nearest point is beyond |x| = z·tx (or |y| = z·ty).
        return !OutsideSide(c.X, c.Z, ce.X, ce.Z, tx) && !OutsideSide(c.Y, c.Z, ce.Y, ce.Z, ty);
    }

    static bool OutsideSide(float a, float z, float ea, float ez, float t)
    {
        // Plane normal (±1, −t)/√(1+t²); signed distance of the centre minus the box's reach along it.
        float reach = ea + t * ez;
        return a - t * z > reach || -a - t * z > reach;
    }

    /// <summary>True when the camera sees objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;
}

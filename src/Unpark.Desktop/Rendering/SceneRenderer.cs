using System.Numerics;
using Raylib_cs;
using Unpark.Engine;
using Camera = Unpark.Engine.Camera;
using Color = Unpark.Engine.Color;
using Material = Unpark.Engine.Material;
using Mesh = Unpark.Engine.Mesh;
using Shader = Unpark.Engine.Shader;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene through raylib with our own shaders.
/// <para>
/// The engine's world is left-handed; raylib's is right-handed. The boundary is one mirror,
/// z → −z, applied to every model matrix, to the camera's eye and to the light — nothing else
/// changes, so the image is exactly what the engine's camera math says (the render check proves
/// it with pixels). World-space UI quads drawn inside the 3D pass use raylib's frame (z negated).
/// </para>
/// Per frame: for each base camera (by depth) its clear colour, opaque meshes front to back,
/// the sky behind them (unless the ground fills the view), blob shadows, world-space UI, transparent meshes back to front,
/// particles; then its
/// stacked overlay cameras. Nothing here allocates once the scene's meshes are uploaded.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    readonly UI.UiRenderer ui;
    readonly MeshCache meshes = new();
    bool loaded;
    readonly SurfaceProgram[] programs = new SurfaceProgram[Shaders.MODE_COUNT];
    Raylib_cs.Shader soft;
    int locShape;

    static readonly int AlbedoId = Shader.PropertyToID("_Albedo");
    static readonly int GreyId = Shader.PropertyToID("_GrayscaleIntensity");
    static readonly int BlendId = Shader.PropertyToID("_BlendCoef");

    /// <summary>z → −z: the engine's left-handed frame to raylib's right-handed one (row vectors).</summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    struct DrawItem
    {
        public Renderer Renderer;
        public Raylib_cs.Mesh Gpu;
        public Material Material;
        public float Depth;
    }

    // Cached delegates: sorting a span with them allocates nothing.
    static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.Depth.CompareTo(b.Depth);
    static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly Material DefaultMaterial = new(Shader.Lit, "Default");
    DrawItem[] opaque = new DrawItem[256], transparent = new DrawItem[64];
    int opaqueCount, transparentCount;
    readonly List<Camera> baseCameras = [];

    /// <summary>
    /// One mode's surface program with the material that draws with it, its uniforms' locations
    /// and the last per-draw values sent to it (unchanged ones are not sent again).
    /// </summary>
    sealed class SurfaceProgram
    {
        public Raylib_cs.Shader Shader;
        public Raylib_cs.Material Material;
        public int LocColor, LocAlbedo, LocGrey, LocBlend, LocToLight, LocLightColor, LocAmbient, LocFogColor, LocFog;
        public Vector4 LastColor = new(float.NaN), LastAlbedo = new(float.NaN);
        public float LastGrey = float.NaN, LastBlend = float.NaN;

        public SurfaceProgram(int mode)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertexFor(mode), Shaders.SurfaceFragmentFor(mode));
            if (!Raylib.IsShaderValid(Shader)) Log.Error($"renderer: the surface program of mode {mode} failed to compile; drawing with raylib's default");
            LocColor = Raylib.GetShaderLocation(Shader, "uColor");
            LocAlbedo = Raylib.GetShaderLocation(Shader, "uAlbedo");
            LocGrey = Raylib.GetShaderLocation(Shader, "uGrey");
            LocBlend = Raylib.GetShaderLocation(Shader, "uBlend");
            LocToLight = Raylib.GetShaderLocation(Shader, "uToLight");
            LocLightColor = Raylib.GetShaderLocation(Shader, "uLightColor");
            LocAmbient = Raylib.GetShaderLocation(Shader, "uAmbient");
            LocFogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
            LocFog = Raylib.GetShaderLocation(Shader, "uFog");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        /// <summary>Sets a uniform the program has (a mode without it has the location −1).</summary>
        public void Set<T>(int loc, T value, ShaderUniformDataType type) where T : unmanaged
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, type);
        }
    }

    /// <summary>Meshes drawn in the last frame (diagnostics and benchmarks).</summary>
    public int LastDrawCount { get; private set; }

    public SceneRenderer(UI.UiRenderer ui) { this.ui = ui; ui.Scene = this; }

    /// <summary>Before BeginDrawing: camera sprites' and previews' render textures are drawn here, and the world-space canvases to show are picked.</summary>
    public void BeforeDrawing(FrameView frame) => ui.PrepareTexturesAndCanvases(frame);

    /// <summary>The 3D scene into the viewport (window pixels, top-left origin).</summary>
    public void Draw(FrameView frame, Rectangle viewport)
    {
        EnsureLoaded();
        meshes.EndFrame();
        LastDrawCount = 0;
        baseCameras.Clear();
        var all = frame.Cameras;
        for (int i = 0; i < all.Length; i++)
            if (all[i] is var c && c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base && !c.HasTargetSize) InsertByDepth(c);
        if (baseCameras.Count == 0)
        {
            // A screen with no camera (the loading screen): the second such frame prepares the
            // drawing states a scene will need, under the sky drawn over them.
            if (++framesWithoutCamera == 2) WarmUp(viewport);
            DrawSky(viewport);
            return;
        }
        var main = frame.MainCamera;
        int fbHeight = DesktopFrame.TargetHeight;
        foreach (var cam in baseCameras)
        {
            DrawCamera(frame, cam, viewport, fbHeight, cam == main);
            foreach (var overlay in cam.Stack) // List<T>: a struct enumerator
                if (overlay is not null && overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay)
                    DrawCamera(frame, overlay, viewport, fbHeight, false);
        }
    }

    /// <summary>Screen-space canvases and overlays over the scene.</summary>
    public void DrawOverlay(FrameView frame, Rectangle viewport)
    {
        if (RenderParts.Skips(RenderPart.ScreenUi)) return;
        ui.DrawScreenSpace(frame, viewport);
    }

    /// <summary>
    /// Draws one camera into the current target: <paramref name="viewport"/> is in target pixels
    /// (top-left origin) and <paramref name="targetHeight"/> the target's height. The UI draws
    /// store previews with it inside its own texture mode.
    /// </summary>
    public void DrawCamera(FrameView frame, Camera cam, Rectangle viewport, int targetHeight, bool withWorldUi)
    {
        EnsureLoaded();
        switch (cam.RenderType == CameraRenderType.Overlay ? CameraClearFlags.Depth : cam.ClearFlags)
        {
            case CameraClearFlags.Skybox: break; // behind the opaque meshes, once they are drawn
            case CameraClearFlags.SolidColor: Raylib.DrawRectangleRec(viewport, Frame.ToRaylib(cam.BackgroundColor)); break;
            case CameraClearFlags.Depth: ClearDepth(); break;
        }
        Collect(frame, cam);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.Viewport((int)viewport.X, (int)(targetHeight - viewport.Y - viewport.Height), (int)viewport.Width, (int)viewport.Height);
        // raylib keeps matrices transposed relative to System.Numerics (see Frame).
        Rlgl.SetMatrixProjection(Frame.Projection(cam));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(Mirror * cam.WorldToCameraMatrix * Mirror));
        // Our meshes wind clockwise seen from the front, and the mirror keeps the image as the
        // engine projects it, so on screen front faces are clockwise: cull the other side.
        Rlgl.SetCullFace(0);

        SetFrameUniforms(frame.Light, cam);
        opaque.AsSpan(0, opaqueCount).Sort(NearFirst);
        for (int i = 0; i < opaqueCount; i++) DrawItemNow(in opaque[i]);
        DrawOutlines();
        if (cam.RenderType == CameraRenderType.Base && cam.ClearFlags == CameraClearFlags.Skybox && !RenderParts.Skips(RenderPart.Sky) && !SkyHidden(cam)) DrawSkyBehind();
        if (!RenderParts.Skips(RenderPart.Shadows)) DrawBlobShadows(frame.Light, cam);
        if (withWorldUi && !RenderParts.Skips(RenderPart.WorldUi)) { Rlgl.SetCullFace(1); ui.DrawWorldSpaceCanvases(frame); Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(0); }
        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) DrawItemNow(in transparent[i]);
            Rlgl.EnableDepthMask();
        }
        DrawParticles(frame, cam);

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, DesktopFrame.TargetWidth, DesktopFrame.TargetHeight);
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    /// <summary>True when an opaque quad drawn this frame (the ground) fills the whole view.</summary>
    bool SkyHidden(Camera cam)
    {
        for (int i = 0; i < opaqueCount; i++)
            if (SkyCover.Hides(cam, opaque[i].Renderer)) return true;
        return false;
    }

    int framesWithoutCamera;
    readonly Mesh warmUpMesh = MeshBuilder.Plane(new Vector2(0.1f, 0.1f), Color.White);

    /// <summary>
    /// Draws a small quad with every surface program, the outline and the soft quads and a batch
    /// in 3D, in the states a scene draws them in: the graphics driver builds its code for each
    /// such state on first use (the software renderer compiles it), which would otherwise all
    /// fall on the frame that shows the first scene. Whatever is drawn is covered by the sky.
    /// </summary>
    void WarmUp(Rectangle viewport)
    {
        if (!meshes.TryGet(warmUpMesh, out var gpu)) return;
        var cam = Matrix4x4.CreateLookAt(new Vector3(0, 2, 2), Vector3.Zero, Vector3.UnitY);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.Viewport((int)viewport.X, (int)(DesktopFrame.TargetHeight - viewport.Y - viewport.Height), (int)viewport.Width, (int)viewport.Height);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam));
        Rlgl.SetCullFace(0);
        var model = Matrix4x4.Transpose(Mirror);
        for (int mode = 0; mode < programs.Length; mode++)
        {
            if (mode == Shaders.ModeFlat) Rlgl.SetCullFace(1);
            Raylib.DrawMesh(gpu, programs[mode].Material, model);
            if (mode == Shaders.ModeFlat) Rlgl.SetCullFace(0);
        }
        BeginSoftQuads(new Vector2(4f, 0.5f));
        var c = new Raylib_cs.Color(12, 16, 34, 128);
        SoftVertex(new Vector3(-0.1f, 0, -0.1f), 0, 0, c);
        SoftVertex(new Vector3(0.1f, 0, -0.1f), 1, 0, c);
        SoftVertex(new Vector3(0.1f, 0, 0.1f), 1, 1, c);
        SoftVertex(new Vector3(-0.1f, 0, 0.1f), 0, 1, c);
        EndSoftQuads();
        // The default program in 3D (the sky behind, world-space canvases), depth tested and blended.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawTriangle3D(new Vector3(-0.1f, 0, 0), new Vector3(0.1f, 0, 0), new Vector3(0, 0.1f, 0), c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, DesktopFrame.TargetWidth, DesktopFrame.TargetHeight);
    }

    void InsertByDepth(Camera c)
    {
        int i = baseCameras.Count;
        while (i > 0 && baseCameras[i - 1].Depth > c.Depth) i--;
        baseCameras.Insert(i, c);
    }

    /// <summary>Clears only the depth buffer (a clear with colour writes masked leaves the image).</summary>
    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    static void DrawSky(Rectangle v)
    {
        Raylib.DrawRectangleGradientV((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height,
            Frame.ToRaylib(RenderSettings.SkyTopColor), Frame.ToRaylib(RenderSettings.SkyHorizonColor));
    }

    /// <summary>
    /// The sky's gradient over the viewport at the far end of the depth range, drawn after the
    /// opaque meshes: the depth test leaves it only where nothing was drawn, so the software
    /// renderer blends no sky under the lot and the scenery.
    /// </summary>
    static void DrawSkyBehind()
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var top = Frame.ToRaylib(RenderSettings.SkyTopColor);
        var horizon = Frame.ToRaylib(RenderSettings.SkyHorizonColor);
        const float FAR = 0.99999f; // in front of the cleared depth (1), behind any mesh
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(-1, 1, FAR);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A); Rlgl.Vertex3f(-1, -1, FAR);
        Rlgl.Vertex3f(1, -1, FAR);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(1, 1, FAR);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    /// <summary>
    /// Draws a template built for a picture into the current target: its renderers, whatever
    /// their activity, through its camera (see <see cref="PreviewTexture"/>).
    /// </summary>
    public void DrawPreview(FrameView frame, PreviewSubject subject, Rectangle viewport, int targetHeight)
    {
        previewRenderers = [.. subject.Renderers];
        try { DrawCamera(frame, subject.Camera, viewport, targetHeight, false); }
        finally { previewRenderers = null; }
    }

    Renderer[]? previewRenderers;

    void Collect(FrameView frame, Camera cam)
    {
        opaqueCount = transparentCount = 0;
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        bool preview = previewRenderers is not null;
        var renderers = preview ? previewRenderers.AsSpan() : frame.Renderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!(preview ? r.Enabled : r.IsLive) || r is not MeshRenderer mr || !cam.SeesLayer(r.GameObject.Layer)) continue;
            var mesh = mr.Mesh;
            if (mesh is null) continue;
            var bounds = r.Bounds;
            if (!(preview || cam.IsVisible(bounds)) || !meshes.TryGet(mesh, out var gpu)) continue;
            var item = new DrawItem
            {
                Renderer = r, Gpu = gpu, Material = r.SharedMaterial ?? DefaultMaterial,
                Depth = Vector3.Dot(bounds.Center - eye, forward),
            };
            if (item.Material.IsTransparent) Add(ref transparent, ref transparentCount, item);
            else Add(ref opaque, ref opaqueCount, item);
        }
    }

    static void Add(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = item;
    }

    void SetFrameUniforms(Engine.Light? light, Camera cam)
    {
        var toLight = light is null ? Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f)) : -light.Direction;
        var lightColor = light is null ? new Vector3(0.9f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = RenderSettings.AmbientColor;
        var fogColor = RenderSettings.SkyHorizonColor;
        var fog = new Vector2(cam.FarClipPlane * 0.06f + 30f, cam.FarClipPlane * 0.15f + 90f);
        foreach (var p in programs)
        {
            p.Set(p.LocToLight, Frame.ToRaylib(toLight), ShaderUniformDataType.Vec3);
            p.Set(p.LocLightColor, lightColor, ShaderUniformDataType.Vec3);
            p.Set(p.LocAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
            p.Set(p.LocFogColor, new Vector3(fogColor.R, fogColor.G, fogColor.B), ShaderUniformDataType.Vec3);
            p.Set(p.LocFog, fog, ShaderUniformDataType.Vec2);
        }
    }

    void DrawItemNow(in DrawItem item)
    {
        var r = item.Renderer;
        var mat = item.Material;
        var p = programs[Shaders.ModeOf(mat.Shader)];
        var color = mat.Color.ToVector4();
        var albedo = r.GetProperty(AlbedoId, Vector4.Zero);
        float grey = r.GetProperty(GreyId, Vector4.Zero).X;
        float blend = r.GetProperty(BlendId, Vector4.Zero).X;
        if (color != p.LastColor) { p.LastColor = color; p.Set(p.LocColor, color, ShaderUniformDataType.Vec4); }
        if (albedo != p.LastAlbedo) { p.LastAlbedo = albedo; p.Set(p.LocAlbedo, albedo, ShaderUniformDataType.Vec4); }
        if (grey != p.LastGrey) { p.LastGrey = grey; p.Set(p.LocGrey, grey, ShaderUniformDataType.Float); }
        if (blend != p.LastBlend) { p.LastBlend = blend; p.Set(p.LocBlend, blend, ShaderUniformDataType.Float); }
        Raylib.DrawMesh(item.Gpu, p.Material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix * Mirror));
        LastDrawCount++;
    }

    /// <summary>How far an outline reaches past its mesh, in the mesh's units.</summary>
    const float OutlineWidth = 0.07f;

    /// <summary>
    /// Outlines round the opaque renderers that ask for one (<see cref="Renderer.Highlight"/>): the
    /// mesh again, grown about its centre, its inner faces only, in the flat colour, so that what
    /// shows of it is a rim round the silhouette.
    /// </summary>
    void DrawOutlines()
    {
        bool any = false;
        var p = programs[Shaders.ModeFlat];
        for (int i = 0; i < opaqueCount; i++)
        {
            var r = opaque[i].Renderer;
            var colour = r.Highlight;
            if (colour.A <= 0 || r is not MeshRenderer { Mesh: { } mesh }) continue;
            if (!any)
            {
                any = true;
                Rlgl.SetCullFace(1);
            }
            var b = mesh.Bounds;
            var grow = new Vector3(Grown(b.Extents.X), Grown(b.Extents.Y), Grown(b.Extents.Z));
            var model = Matrix4x4.CreateTranslation(-b.Center) * Matrix4x4.CreateScale(grow) * Matrix4x4.CreateTranslation(b.Center)
                * r.Transform.LocalToWorldMatrix * Mirror;
            var c = colour.ToVector4();
            if (c != p.LastColor) { p.LastColor = c; p.Set(p.LocColor, c, ShaderUniformDataType.Vec4); }
            Raylib.DrawMesh(opaque[i].Gpu, p.Material, Matrix4x4.Transpose(model));
            LastDrawCount++;
        }
        if (any) Rlgl.SetCullFace(0);
    }

    static float Grown(float extent) => extent > 1e-4f ? (extent + OutlineWidth) / extent : 1f;

    // ---- blob shadows ----
    void DrawBlobShadows(Engine.Light? light, Camera cam)
    {
        if (light is null || light.Shadows == LightShadows.None || !QualitySettings.ShadowsEnabled || opaqueCount == 0) return;
        float maxDistance = RenderPipelineSettings.Current.ShadowDistance;
        if (maxDistance <= 0) return;
        float plane = RenderSettings.ShadowPlaneHeight;
        var dir = light.Direction;
        // Shadows fall away from the light: offset per unit of height, kept modest so blobs stay under their casters.
        var slide = dir.Y < -0.2f ? new Vector2(dir.X, dir.Z) / -dir.Y * 0.7f : Vector2.Zero;
        var eye = cam.Transform.Position;
        float strength = Math.Clamp(light.ShadowStrength, 0, 1);

        BeginSoftQuads(new Vector2(4f, light.Shadows == LightShadows.Soft ? 0.5f : 0.88f));
        for (int i = 0; i < opaqueCount; i++)
        {
            var r = opaque[i].Renderer;
            if (!r.CastShadows || r is not MeshRenderer mr || mr.Mesh is not { } mesh) continue;
            var world = r.Bounds;
            if (world.Extents.Y < 0.01f || world.Min.Y < plane - 0.05f) continue; // the ground itself and what sinks into it
            if (Vector3.DistanceSquared(world.Center, eye) > maxDistance * maxDistance) continue;
            float height = world.Min.Y - plane;
            float alpha = strength * Math.Clamp(1f - height / 4f, 0f, 1f);
            if (alpha <= 0.01f) continue;

            var m = r.Transform.LocalToWorldMatrix;
            var lb = mesh.Bounds;
            var centre = Vector3.Transform(lb.Center, m);
            Vector2 ax, az;
            // Upright objects get a footprint turned with them; tumbling ones their world box.
            float upright = MathF.Abs(m.M22) / MathF.Max(1e-6f, new Vector3(m.M21, m.M22, m.M23).Length());
            if (upright > 0.95f)
            {
                ax = new Vector2(m.M11, m.M13) * lb.Extents.X;
                az = new Vector2(m.M31, m.M33) * lb.Extents.Z;
            }
            else
            {
                ax = new Vector2(world.Extents.X, 0);
                az = new Vector2(0, world.Extents.Z);
            }
            // A little larger than the footprint, so that a soft rim shows around the caster.
            ax = Grow(ax); az = Grow(az);
            var c = new Vector2(centre.X, centre.Z) + slide * MathF.Min(centre.Y - plane, 3f);
            var col = new Raylib_cs.Color((byte)12, (byte)16, (byte)34, (byte)(alpha * 255));
            float y = plane + 0.015f;
            SoftVertex(Corner(c - ax - az, y), 0, 0, col);
            SoftVertex(Corner(c + ax - az, y), 1, 0, col);
            SoftVertex(Corner(c + ax + az, y), 1, 1, col);
            SoftVertex(Corner(c - ax + az, y), 0, 1, col);
        }
        EndSoftQuads();
    }

    static Vector2 Grow(Vector2 axis)
    {
        float len = axis.Length();
        return len < 1e-6f ? axis : axis * ((len * 1.2f + 0.22f) / len);
    }

    /// <summary>A point of the shadow plane (engine x and z) in raylib's frame.</summary>
    static Vector3 Corner(Vector2 xz, float y) => Frame.ToRaylib(new Vector3(xz.X, y, xz.Y));

    // ---- particles ----
    void DrawParticles(FrameView frame, Camera cam)
    {
        var systems = frame.Particles;
        if (systems.Length == 0) return;
        var right = Frame.ToRaylib(cam.Transform.Right);
        var up = Frame.ToRaylib(cam.Transform.Up);
        BeginSoftQuads(new Vector2(2f, 0.35f));
        for (int s = 0; s < systems.Length; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled || !cam.SeesLayer(ps.GameObject.Layer)) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = Frame.ToRaylib(ps.WorldPosition(in p));
                float h = ps.SizeOf(in p) * 0.5f;
                var c = Frame.ToRaylib(ps.ColorOf(in p));
                Vector3 rx = right * h, uy = up * h;
                SoftVertex(pos - rx - uy, 0, 0, c);
                SoftVertex(pos + rx - uy, 1, 0, c);
                SoftVertex(pos + rx + uy, 1, 1, c);
                SoftVertex(pos - rx + uy, 0, 1, c);
            }
        }
        EndSoftQuads();
    }

    /// <summary>
    /// Starts a batch of soft-edged quads (blob shadows, particles): the soft program with its
    /// superellipse <paramref name="shape"/>, both faces drawn, depth tested but not written.
    /// </summary>
    void BeginSoftQuads(Vector2 shape)
    {
        Raylib.BeginShaderMode(soft);
        Raylib.SetShaderValue(soft, locShape, shape, ShaderUniformDataType.Vec2);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
    }

    static void EndSoftQuads()
    {
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One corner of a soft quad, in raylib's frame.</summary>
    static void SoftVertex(Vector3 p, float u, float v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- resources ----
    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        for (int mode = 0; mode < programs.Length; mode++) programs[mode] = new SurfaceProgram(mode);
        soft = Raylib.LoadShaderFromMemory(Shaders.SoftVertex, Shaders.SoftFragment);
        if (!Raylib.IsShaderValid(soft)) Log.Error("renderer: the soft-quad program failed to compile; drawing with raylib's default");
        locShape = Raylib.GetShaderLocation(soft, "uShape");
    }

    public void Dispose()
    {
        meshes.Dispose();
        if (!loaded) return;
        foreach (var p in programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(soft);
    }
}

/// <summary>The engine-to-raylib boundary for points, matrices and colours.</summary>
internal static class Frame
{
    /// <summary>An engine world point or direction in raylib's frame (z negated).</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine colour (0..1, clamped) as raylib's bytes.</summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

    /// <summary>
    /// The camera's perspective for OpenGL (depth −1..1), already in raylib's layout (the
    /// transpose of a System.Numerics row-vector matrix). Uses the camera's own field of view,
    /// aspect and clip planes, so the image matches <see cref="Camera.WorldToScreenPoint"/>.
    /// </summary>
    public static Matrix4x4 Projection(Camera cam)
    {
        float n = cam.NearClipPlane, f = cam.FarClipPlane;
        float t = 1f / MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(
            t / cam.Aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }
}



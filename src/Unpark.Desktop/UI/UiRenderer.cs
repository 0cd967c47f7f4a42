using System.Numerics;
using Raylib_cs;
using Unpark.Desktop.Rendering;
using Unpark.Engine;
using RlColor = Raylib_cs.Color;
using Image = Unpark.Engine.Image;

namespace Unpark.Desktop.UI;

/// <summary>
/// Draws the engine's canvases: screen-space ones over the scene in the viewport, world-space
/// ones inside the 3D pass, straight onto their rectangles in the world. Owns the UI font and
/// installs its metrics into the engine.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    const int GlSrcAlpha = 0x0302, GlZero = 0, GlFuncAdd = 0x8006;
    const int MaxPanelTexels = 1024;

    readonly UiFonts fonts;
    readonly Dictionary<Canvas, Panel> panels = [];
    readonly List<Canvas> stalePanels = [];
    readonly List<Sprite> staleSprites = [];
    readonly Dictionary<Sprite, (Texture2D Texture, int Version)> textures = [];
    readonly List<Panel> drawOrder = [];
    readonly Dictionary<Sprite, RenderTexture2D> cameraTargets = [];
    readonly List<RenderTexture2D> previewTargets = [];

    /// <summary>The scene renderer, which draws the cameras of camera sprites (store previews).</summary>
    internal Rendering.SceneRenderer? Scene { get; set; }

    /// <summary>A world-space canvas as this frame shows it: its draw list, its scale and its distance from the eye.</summary>
    sealed class Panel(Canvas canvas)
    {
        public readonly Canvas Canvas = canvas;
        public UiDrawList? List;
        public float TexelsPerUnit;
        public int Width, Height;
        public bool Visible;
        public float Distance;
    }

    /// <summary>Where root-canvas units land in the current target (raylib pixels, y down).</summary>
    struct Mapping
    {
        public float OriginX, OriginY, Scale, MinX, MinY, Height;
        public readonly Vector2 Map(Vector2 local) =>
            new(OriginX + (local.X - MinX) * Scale, OriginY + Height - (local.Y - MinY) * Scale);
    }

    public UiRenderer()
    {
        fonts = new UiFonts();
        FontMetrics.Current = fonts;
    }

    /// <summary>
    /// Outside BeginDrawing/3D mode: the camera sprites' and previews' textures, and which
    /// world-space canvases show anything this frame (the 3D pass draws those).
    /// </summary>
    public void PrepareTexturesAndCanvases(FrameView frame)
    {
        RenderCameraSprites(frame);
        foreach (var (_, p) in panels) p.Visible = false;
        foreach (var list in frame.Canvases)
        {
            var canvas = list.Root!;
            if (canvas.RenderMode != RenderMode.WorldSpace) continue;
            if (!panels.TryGetValue(canvas, out var panel)) panels[canvas] = panel = new Panel(canvas);
            var r = list.RootRect;
            // A canvas showing nothing (faded out, say) is not drawn at all.
            if (r.Width <= 0 || r.Height <= 0 || !ShowsAnything(list)) continue;
            float k = TexelsPerUnit(canvas, r);
            panel.List = list;
            panel.TexelsPerUnit = k;
            panel.Width = Math.Max(1, (int)MathF.Ceiling(r.Width * k));
            panel.Height = Math.Max(1, (int)MathF.Ceiling(r.Height * k));
            panel.Visible = true;
        }
        stalePanels.Clear();
        foreach (var (canvas, _) in panels) if (canvas.IsDestroyed) stalePanels.Add(canvas);
        foreach (var canvas in stalePanels) panels.Remove(canvas);
    }

    /// <summary>Draws each requested template picture once, into a texture the sprite keeps.</summary>
    void RenderPreviews(FrameView frame)
    {
        // One a frame: a scene's first frame asks for every store picture at once, and building
        // and drawing them all there was a stall of a few hundred milliseconds. Until its turn a
        // picture shows its placeholder.
        var pending = frame.Previews;
        if (Scene is not null && pending.Count > 0)
        {
            var request = pending[0];
            var target = Raylib.LoadRenderTexture(request.Width, request.Height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            using (var subject = request.Build())
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
                Scene.DrawPreview(frame, subject, new Rectangle(0, 0, request.Width, request.Height), request.Height);
                if (request.Pose.Disc) CutToDisc(request.Width, request.Height);
                Raylib.EndTextureMode();
            }
            previewTargets.Add(target);
            request.Fulfil(target);
        }
    }

    Texture2D discMask;

    /// <summary>Multiplies the current target by a disc that fits it (opaque inside, a soft rim, clear outside).</summary>
    void CutToDisc(int width, int height)
    {
        if (discMask.Id == 0)
        {
            var image = Raylib.GenImageGradientRadial(256, 256, 0.94f, RlColor.White, new RlColor(255, 255, 255, 0));
            discMask = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(discMask, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        // Drawing the camera left the viewport on the window: back to this texture.
        Rlgl.Viewport(0, 0, width, height);
        // destination × source alpha, colour and alpha alike.
        Rlgl.SetBlendFactors(GlZero, GlSrcAlpha, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        float side = MathF.Min(width, height);
        Raylib.DrawTexturePro(discMask, new Rectangle(0, 0, discMask.Width, discMask.Height),
            new Rectangle((width - side) / 2, (height - side) / 2, side, side), Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Draws what each camera sprite's camera sees into the sprite's texture.</summary>
    void RenderCameraSprites(FrameView frame)
    {
        RenderPreviews(frame);
        // Sprites whose cameras went away have left the frame: their textures go back.
        staleSprites.Clear();
        foreach (var (sprite, _) in cameraTargets) if (sprite.SourceCamera!.IsDestroyed) staleSprites.Add(sprite);
        foreach (var sprite in staleSprites)
        {
            if (cameraTargets.Remove(sprite, out var old)) Raylib.UnloadRenderTexture(old);
            sprite.HostTexture = null;
        }
        var sprites = frame.CameraSprites;
        for (int i = sprites.Length - 1; i >= 0; i--)
        {
            var sprite = sprites[i];
            var camera = sprite.SourceCamera!;
            if (Scene is null || !camera.IsActiveAndEnabled) continue;
            if (!cameraTargets.TryGetValue(sprite, out var target))
            {
                target = Raylib.LoadRenderTexture(sprite.Width, sprite.Height);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                cameraTargets[sprite] = target;
                sprite.HostTexture = target;
            }
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Scene.DrawCamera(frame, camera, new Rectangle(0, 0, sprite.Width, sprite.Height), sprite.Height, false);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// The scale a panel is laid out at (as if drawn into an image): its own setting, else about
    /// 1024 texels along the long side. Text sizes and pixel snapping follow it.
    /// </summary>
    static float TexelsPerUnit(Canvas canvas, Rect r)
    {
        if (canvas.PixelsPerUnit > 0) return MathF.Min(canvas.PixelsPerUnit, MaxPanelTexels * 2 / MathF.Max(r.Width, r.Height));
        return Math.Clamp(MaxPanelTexels / MathF.Max(r.Width, r.Height), 0.25f, 4f);
    }

    /// <summary>
    /// Inside the 3D pass (raylib's frame, after opaque geometry): world-space canvases, farthest
    /// first, each drawn straight onto its rectangle in the world with the same calls that draw
    /// the screen's UI, through a matrix that takes the panel's image pixels to the world. No
    /// texture of their own: nothing to redraw when they change, and no image to wait for.
    /// </summary>
    public void DrawWorldSpaceCanvases(FrameView frame)
    {
        drawOrder.Clear();
        var eye = frame.MainCamera?.Transform.Position ?? Vector3.Zero;
        foreach (var (canvas, p) in panels)
        {
            if (!p.Visible || canvas.IsDestroyed) continue;
            p.Distance = Vector3.DistanceSquared(canvas.Transform.Position, eye);
            drawOrder.Add(p);
        }
        if (drawOrder.Count == 0) return;
        // A span sort with a static comparison: List.Sort with a comparer makes a delegate every call.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawOrder).Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var p in drawOrder)
        {
            p.Canvas.GameObject.Rect().GetWorldCorners(c);
            // Image pixel (x right, y down from the top-left corner) to raylib's world.
            var topLeft = Frame.ToRaylib(c[1]);
            var right = (Frame.ToRaylib(c[3]) - Frame.ToRaylib(c[0])) / p.Width;
            var down = (Frame.ToRaylib(c[0]) - topLeft) / p.Height;
            var normal = Vector3.Cross(right, down);
            var toWorld = new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                down.X, down.Y, down.Z, 0,
                normal.X, normal.Y, normal.Z, 0,
                topLeft.X, topLeft.Y, topLeft.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(toWorld)); // raylib's layout (see Frame)
            var r = p.List!.RootRect;
            DrawList(p.List, new Mapping { Scale = p.TexelsPerUnit, MinX = r.XMin, MinY = r.YMin, Height = p.Height });
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>After the 3D pass: screen-space canvases over the viewport (window pixels, top-left origin).</summary>
    public void DrawScreenSpace(FrameView frame, Rectangle viewport)
    {
        foreach (var list in frame.Canvases)
        {
            var canvas = list.Root!;
            if (canvas.RenderMode == RenderMode.WorldSpace) continue;
            var r = list.RootRect;
            var map = new Mapping
            {
                OriginX = viewport.X, OriginY = viewport.Y, Scale = canvas.ScaleFactor,
                MinX = r.XMin, MinY = r.YMin, Height = viewport.Height,
            };
            DrawList(list, map);
        }
    }

    /// <summary>Alpha at or below which a graphic is not drawn.</summary>
    const float INVISIBLE = 0.002f;

    static bool ShowsAnything(UiDrawList list)
    {
        foreach (ref readonly var item in list.Items)
            if (item.Color.A > INVISIBLE) return true;
        return false;
    }

    void DrawList(UiDrawList list, in Mapping map)
    {
        foreach (ref readonly var item in list.Items)
        {
            if (item.Color.A <= INVISIBLE) continue;
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item, map); break;
                case Text text: DrawText(text, item, map); break;
            }
        }
    }

    void DrawImage(Image image, in UiDrawItem item, in Mapping map)
    {
        var c0 = map.Map(item.C0); var c1 = map.Map(item.C1); var c2 = map.Map(item.C2); var c3 = map.Map(item.C3);
        var sprite = image.Sprite;
        bool axisAligned = MathF.Abs(c0.X - c1.X) < 0.01f && MathF.Abs(c0.Y - c3.Y) < 0.01f;
        if (sprite is null)
        {
            if (!axisAligned) { Quad(0, c0, c1, c2, c3, Frame.ToRaylib(item.Color), 1); return; }
            var rect = new Rectangle(MathF.Min(c0.X, c2.X), MathF.Min(c0.Y, c2.Y), MathF.Abs(c2.X - c0.X), MathF.Abs(c0.Y - c2.Y));
            float radius = image.CornerRadius * item.Scale * map.Scale;
            if (image.ShadowDepth > 0)
            {
                var shadow = rect;
                shadow.Y += image.ShadowDepth * item.Scale * map.Scale;
                var sc = image.ShadowColor;
                sc.A *= item.Color.A;
                Rounded(shadow, radius, Frame.ToRaylib(sc));
            }
            Rounded(rect, radius, Frame.ToRaylib(item.Color));
            return;
        }
        if (!TryTexture(sprite, out var texture, out float topV)) return;
        if (image.PreserveAspect)
        {
            // Letterbox inside the rectangle, keeping the sprite's shape.
            float w = Vector2.Distance(c0, c3), h = Vector2.Distance(c0, c1);
            float aspect = sprite.Width / (float)sprite.Height;
            float fx = 1, fy = 1;
            if (w / h > aspect) fx = h * aspect / w; else fy = w / aspect / h;
            var centre = (c0 + c2) / 2;
            c0 = centre + (c0 - centre) * new Vector2(fx, fy); c1 = centre + (c1 - centre) * new Vector2(fx, fy);
            c2 = centre + (c2 - centre) * new Vector2(fx, fy); c3 = centre + (c3 - centre) * new Vector2(fx, fy);
        }
        Quad(texture.Id, c0, c1, c2, c3, Frame.ToRaylib(item.Color), topV);
    }

    static void Rounded(Rectangle rect, float radius, RlColor colour)
    {
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || shortSide <= 1) { Raylib.DrawRectangleRec(rect, colour); return; }
        float roundness = Math.Clamp(radius * 2 / shortSide, 0, 1);
        Raylib.DrawRectangleRounded(rect, roundness, CornerSegments(MathF.Min(radius, shortSide / 2)), colour);
    }

    /// <summary>
    /// Segments of a rounded corner of <paramref name="radius"/> pixels: the fewest whose chords
    /// stay within a quarter of a pixel of the arc (every triangle costs the software renderer
    /// its set-up, however small).
    /// </summary>
    internal static int CornerSegments(float radius)
    {
        if (radius <= 0.25f) return 1;
        float step = 2 * MathF.Acos(1 - 0.25f / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 1, 24);
    }

    /// <summary>
    /// A textured quad (texture 0: plain colour) through the four mapped corners: bottom-left,
    /// top-left, top-right, bottom-right. <paramref name="topV"/> is the v of the top edge
    /// (1 for textures stored bottom row first, 0 for images loaded top row first).
    /// </summary>
    static void Quad(uint texture, Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, RlColor colour, float topV)
    {
        float bottomV = 1 - topV;
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Counter-clockwise on screen (y down): top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(0, topV); Rlgl.Vertex2f(c1.X, c1.Y);
        Rlgl.TexCoord2f(0, bottomV); Rlgl.Vertex2f(c0.X, c0.Y);
        Rlgl.TexCoord2f(1, bottomV); Rlgl.Vertex2f(c3.X, c3.Y);
        Rlgl.TexCoord2f(1, topV); Rlgl.Vertex2f(c2.X, c2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The sprite's texture (uploaded on first use and after its pixels changed) and the v of its top row.</summary>
    bool TryTexture(Sprite sprite, out Texture2D texture, out float topV)
    {
        // Sprite pixels and render textures are stored bottom row first; loaded images top row first.
        topV = 1;
        switch (sprite.HostTexture)
        {
            case Texture2D t: texture = t; topV = 0; return true;
            case RenderTexture2D rt: texture = rt.Texture; return true;
        }
        texture = default;
        if (sprite.Pixels is not { } pixels) return false;
        if (textures.TryGetValue(sprite, out var cached))
        {
            texture = cached.Texture;
            if (cached.Version == sprite.Version) return true;
            Raylib.UpdateTexture(texture, pixels);
            textures[sprite] = (texture, sprite.Version);
            return true;
        }
        var image = Raylib.GenImageColor(sprite.Width, sprite.Height, new RlColor(0, 0, 0, 0));
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(texture, pixels);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        textures[sprite] = (texture, sprite.Version);
        return true;
    }

    void DrawText(Text text, in UiDrawItem item, in Mapping map)
    {
        var s = text.Content;
        if (s.Length == 0 || text.FontSize <= 0) return;
        var lines = text.Lines;
        var r = text.RectTransform.Rect;
        if (r.Width <= 0 && r.Height <= 0) return;
        // The graphic's local frame inside the root: x along the bottom edge, y along the left edge.
        var ax = r.Width > 0 ? (item.C3 - item.C0) / r.Width : new Vector2(item.Scale, 0);
        var ay = r.Height > 0 ? (item.C1 - item.C0) / r.Height : new Vector2(0, item.Scale);
        float unitsToPixels = item.Scale * map.Scale;
        float pixelSize = text.FontSize * fonts.EmScale * unitsToPixels;
        if (pixelSize < 1) return;
        var font = fonts.For(pixelSize);
        if (text.ShadowColor.A > 0)
        {
            var shadow = text.ShadowColor;
            shadow.A *= item.Color.A;
            var offset = ax * text.ShadowOffset.X + ay * text.ShadowOffset.Y;
            DrawGlyphs(text, s, lines, r, item.C0 + offset, ax, ay, map, font, pixelSize, Frame.ToRaylib(shadow));
        }
        DrawGlyphs(text, s, lines, r, item.C0, ax, ay, map, font, pixelSize, Frame.ToRaylib(item.Color));
    }

    void DrawGlyphs(Text text, string s, IReadOnlyList<TextLine> lines, Rect r, Vector2 c0, Vector2 ax, Vector2 ay,
        in Mapping map, Font font, float pixelSize, RlColor colour)
    {
        // Centre the glyph box (one raylib size high) in the line box.
        float drop = (text.LineHeight - text.FontSize * fonts.EmScale) / 2;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = text.LineOrigin(li);
            float x = origin.X;
            float top = origin.Y - drop;
            for (int i = 0; i < line.Length; i++)
            {
                char c = s[line.Start + i];
                float advance = fonts.Advance(c, text.FontSize);
                if (c != ' ')
                {
                    var local = c0 + ax * (x - r.XMin) + ay * (top - r.YMin);
                    var p = map.Map(local);
                    Raylib.DrawTextCodepoint(font, c, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), pixelSize, colour);
                }
                x += advance;
            }
        }
    }

    static int FarFirst(Panel a, Panel b) => b.Distance.CompareTo(a.Distance);

    public void Dispose()
    {
        panels.Clear();
        foreach (var (_, t) in textures) Raylib.UnloadTexture(t.Texture);
        foreach (var (sprite, t) in cameraTargets) { Raylib.UnloadRenderTexture(t); sprite.HostTexture = null; }
        cameraTargets.Clear();
        foreach (var t in previewTargets) Raylib.UnloadRenderTexture(t);
        if (discMask.Id != 0) Raylib.UnloadTexture(discMask);
        previewTargets.Clear();
        textures.Clear();
        fonts.Dispose();
        FontMetrics.Current = new ApproximateFontMetrics();
    }
}

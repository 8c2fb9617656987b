/*
 * Turns cameras and renderers into OpenGL calls through Raylib's vertex batch and direct rlgl
 * calls. Render draws a whole frame and the public RenderCamera one camera on request; both refill
 * the renderer list and hand over to the private RenderCamera, which picks a target, clears it,
 * draws the scene and runs the image effects. Effects that blit come back in through Blit or
 * DrawQuads, where the recorded final target decides where a null destination lands. DrawScene
 * sets the matrices that the mesh, batch and debug drawing read. Batched vertices are drawn late,
 * so the batch is flushed before targets, matrices or shaders change.
 */
using System.Numerics;
using Raylib_cs;
using WildVigil.Engine.Rendering;
using EngineMaterial = WildVigil.Engine.Rendering.Material;
using Shader = WildVigil.Engine.Rendering.Shader;
using EngineRenderTexture = WildVigil.Engine.Rendering.RenderTexture;
using EngineTexture = WildVigil.Engine.Rendering.Texture;

namespace WildVigil.Engine.Desktop.Gl;

/// <summary>
/// Draws the scene: every enabled camera by depth into its viewport rectangle or target texture, opaque
/// renderers front to back then transparent ones back to front, then the camera's image effects, each
/// handed (source, destination) render textures from the temporary pool. Also carries out
/// <see cref="Graphics.Blit(EngineTexture, EngineRenderTexture?, EngineMaterial?, int)"/>.
/// </summary>
internal sealed class GlRenderer : IEngineSystem, IGraphicsDevice, IDisposable
{
    readonly GpuResources _gpu;
    readonly ProgramCache _programs;
    readonly MaterialBinder _binder;
    readonly List<Renderer> _renderers = new();
    /// <summary>
    /// One entry per renderer and material slot, so a mesh with three materials is sorted as three
    /// separate draws. Cleared and refilled for each camera.
    /// </summary>
    readonly List<(Renderer r, EngineMaterial? m, int queue, float dist)> _draws = new();
    readonly List<Behaviour> _effects = new();
    /// <summary>
    /// Scratch geometry shared by lines, trails, particles and sprites. DrawImmediate must use it
    /// up before the next renderer is built into it.
    /// </summary>
    readonly List<Ribbon.Vertex> _ribbon = new();
    readonly List<int> _ribbonTris = new();

    // Where the camera being drawn ends up: a blit to "no destination" lands here.
    EngineRenderTexture? _finalTexture;
    /// <summary>
    /// In pixels of the final texture, or of the screen when that texture is null.
    /// </summary>
    Rect _finalRect;
    /// <summary>
    /// Tells BindTarget whether a null destination means the current camera's target or the whole
    /// screen.
    /// </summary>
    bool _inCamera;
    /// <summary>
    /// Both already converted to GL space by DrawScene, while _viewerPosition stays in engine space
    /// and is converted when it is uploaded.
    /// </summary>
    Matrix4x4 _view, _proj;
    Vector3 _viewerPosition;
    // While a camera renders with a replacement shader: its name, and the tag whose values must match.
    string? _replacement;
    string? _replacementTag;
    /// <summary>
    /// The replacement shader's own value for the tag; empty when no tag or no replacement was
    /// given.
    /// </summary>
    string _replacementValue = "";

    public GlRenderer(GpuResources gpu, ProgramCache programs)
    {
        _gpu = gpu;
        _programs = programs;
        _binder = new MaterialBinder(gpu);
    }

    public int Order => 0;

    /// <summary>Cameras drawn and draw calls made in the last frame (for diagnostics and tests).</summary>
    public int CamerasDrawn { get; private set; }
    /// <summary>
    /// Counts passes, not renderers: a mesh whose shader has two passes adds 2, and each pass of a
    /// blit adds 1. Only Render sets it back to zero, so cameras rendered on request add to the
    /// running count.
    /// </summary>
    public int DrawCalls { get; private set; }

    public void Render(EngineHost host)
    {
        CamerasDrawn = 0; DrawCalls = 0;
        Renderer.GetEnabled(_renderers);
        var cameras = Camera.AllCameras;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            // A camera that throws is logged and the next one still draws. Clearing _inCamera
            // either way keeps a later blit to null from landing in this camera's rectangle.
            try { RenderCamera(cam); }
            catch (Exception e) { EngineLog.LogException(e); }
            finally { _inCamera = false; }
        }
        // Leaves the full screen bound with the default state, so whatever draws after the cameras
        // is not confined to the last viewport or scissor.
        BindScreen(new Rect(0, 0, Screen.Width, Screen.Height));
        ResetState();
        EngineRenderTexture.ReleaseIdleTemporaries();
    }

    /// <summary>One camera on request (<see cref="Camera.Render"/>), optionally with a replacement shader.</summary>
    public void RenderCamera(Camera camera, Shader? replacement, string? tag)
    {
        if (camera.IsDestroyed) return;
        // A camera can be rendered from inside another one's hooks or effects. The outer camera's
        // target, matrices and viewer are kept in locals and put back in the finally block, so its
        // remaining blits still find their destination.
        bool nested = _inCamera;
        var (finalTexture, finalRect) = (_finalTexture, _finalRect);
        var (view, proj, viewer) = (_view, _proj, _viewerPosition);
        // Vertices the caller has queued belong to the current target and shader, so they are
        // drawn before either changes.
        Rlgl.DrawRenderBatchActive();
        _replacement = replacement?.Name;
        _replacementTag = tag;
        _replacementValue = tag != null && replacement != null ? replacement.GetTag(tag) : "";
        try
        {
            // Filled again here because this call can come outside Render, when the list still
            // holds the renderers of an earlier moment.
            Renderer.GetEnabled(_renderers);
            RenderCamera(camera);
        }
        catch (Exception e) { EngineLog.LogException(e); }
        finally
        {
            // Draws after this use the materials' own shaders again, even when the render threw.
            _replacement = null;
            _replacementTag = null;
            _inCamera = nested;
            (_finalTexture, _finalRect) = (finalTexture, finalRect);
            (_view, _proj, _viewerPosition) = (view, proj, viewer);
            // An enclosing camera gets its final texture or screen rectangle bound again; without
            // one, the whole screen is bound.
            if (nested && _finalTexture != null) { BindTexture(_finalTexture); Viewport(_finalRect); }
            else BindScreen(nested ? _finalRect : new Rect(0, 0, Screen.Width, Screen.Height));
            ResetState();
        }
    }

    void RenderCamera(Camera cam)
    {
        var rect = cam.PixelRect;
        // A viewport under one pixel wide or high draws nothing, runs no hooks and is not counted.
        if (rect.Width < 1 || rect.Height < 1) return;
        CamerasDrawn++;
        // Runs before this camera's target is recorded below, so a blit to null made in a
        // pre-render hook does not go to this camera.
        RenderHooks.PreRender(cam);
        RenderHooks.GetImageEffects(cam, _effects);
        _finalTexture = cam.TargetTexture;
        _finalRect = rect;
        _inCamera = true;

        // Paints the area around a camera whose rectangle does not fill the window. The
        // full-screen bind has to come first because the scissor set by Viewport also limits
        // clears.
        if (cam.ClearFullScreen && _finalTexture == null)
        {
            BindScreen(new Rect(0, 0, Screen.Width, Screen.Height));
            ClearTo(cam.FullScreenClearColor);
        }

        EngineRenderTexture? scratch = null;
        if (_replacement != null) _effects.Clear();   // a replacement render feeds other effects; it runs none of its own
        // With effects the scene goes into a scratch texture the size of the camera's rectangle,
        // drawn from its origin. A rectangle of 640x360 at (100, 50) becomes a 640x360 texture at
        // (0, 0); the offset returns when the last effect blits to the final target.
        if (_effects.Count > 0)
        {
            scratch = EngineRenderTexture.GetTemporary((int)rect.Width, (int)rect.Height, 24);
            BindTexture(scratch);
            Viewport(new Rect(0, 0, scratch.Width, scratch.Height));
        }
        else if (_finalTexture != null) { BindTexture(_finalTexture); Viewport(rect); }
        else BindScreen(rect);

        // DrawDebug relies on the matrices DrawScene has just set, so these two keep this order.
        // The post-render hooks run before any image effect.
        Clear(cam);
        DrawScene(cam);
        DrawDebug();
        RenderHooks.PostRender(cam);

        // Each effect reads the previous one's output, and that source goes back to the pool as
        // soon as the effect returns. Three effects run scratch to A, A to B, B to the final
        // target. The final texture becomes src only after the last round, so it is never released
        // here.
        if (scratch != null)
        {
            var src = scratch;
            for (int i = 0; i < _effects.Count; i++)
            {
                bool last = i == _effects.Count - 1;
                var dst = last ? _finalTexture : EngineRenderTexture.GetTemporary(src.Width, src.Height, 0);
                RenderHooks.RenderImage(_effects[i], src, dst);
                EngineRenderTexture.ReleaseTemporary(src);
                // Null occurs only for the last effect of a camera that draws to the screen.
                if (dst == null) break;
                src = dst;
            }
        }
        _finalTexture?.MarkChanged();
    }

    void Clear(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        var bg = cam.BackgroundColor;
        // Clear flags without a case here leave both colour and depth as the previous camera left
        // them.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:   // no sky here: skybox cameras clear to their background colour
                ClearTo(bg);
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers wipes colour and depth together, so colour writes are masked
                // off to keep the picture already drawn. The mask has to be opened again or later
                // draws would leave no colour.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    static void ClearTo(Color c)
    {
        // The clear stays inside the current scissor rectangle, so the caller must bind the target
        // and viewport first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(B(c.R), B(c.G), B(c.B), B(c.A));
        Rlgl.ClearScreenBuffers();
    }

    // ------------------------------------------------------------ debug lines

    /// <summary>Debug lines drawn by the last camera (at most <see cref="DebugDraw.MaxLines"/>).</summary>
    public int DebugLinesDrawn { get; private set; }

    void DrawDebug()
    {
        // Zeroed before the early returns, so the count does not keep an earlier camera's value
        // when nothing is drawn.
        DebugLinesDrawn = 0;
        // The recorded lines (physics, navigation, the game's own) show while the host's switch is on.
        if (!DebugDraw.Show) return;
        var lines = DebugDraw.Lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(GlSpace.ToGl(_view));
        Rlgl.SetMatrixProjection(GlSpace.ToGl(_proj));
        // Without the depth test the lines show through the geometry in front of them.
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetTexture(0);
        Rlgl.Begin((int)DrawMode.Lines);
        int n = Math.Min(lines.Count, DebugDraw.MaxLines);
        for (int i = 0; i < n; i++)
        {
            var l = lines[i];
            var a = GlSpace.Point(l.Start);
            var b = GlSpace.Point(l.End);
            Rlgl.Color4f(l.Color.R, l.Color.G, l.Color.B, l.Color.A);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        DebugLinesDrawn = n;
        ResetState();
    }

    void DrawScene(Camera cam)
    {
        _view = GlSpace.View(cam.WorldToCameraMatrix);
        _proj = GlSpace.Projection(cam.ProjectionMatrix);
        _viewerPosition = cam.Transform.Position;
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        // Culling works on bounds in engine space, so it takes the camera's own matrices rather
        // than the converted _view and _proj.
        var viewProj = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        _draws.Clear();
        Culled = 0;
        foreach (var r in _renderers)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            // The mask holds one bit per layer: layer 3 is drawn only if bit value 8 is set.
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            var bounds = r.Bounds;
            if (OutsideFrustum(bounds, viewProj)) { Culled++; continue; }
            // Read in place: copying the material array per renderer per frame was garbage for nothing.
            int count = Math.Max(1, r.SharedMaterialCount);
            // Depth along the view direction, not straight distance. With the camera at the origin
            // facing +Z, a box centred at (3, 0, 10) gets 10. All materials of a renderer share
            // this value.
            float dist = Vector3.Dot(bounds.Center - camPos, camFwd);
            // The count is at least 1, so a renderer without materials still gets one draw, and a
            // null material falls back to a default shader.
            for (int k = 0; k < count; k++)
            {
                var m = r.GetSharedMaterial(k);
                // During a tagged replacement render, only materials whose shader has the same tag
                // value as the replacement are drawn; a missing shader counts as an empty value.
                if (_replacement != null && _replacementTag != null && (m?.Shader?.GetTag(_replacementTag) ?? "") != _replacementValue) continue;
                var def = ShaderLibrary.Find(_replacement ?? m?.Shader?.Name) ?? ShaderLibrary.Find("Standard")!;
                // A queue of zero or more set on the material wins over the shader's, even while a
                // replacement shader is in use.
                int queue = m != null && m.RenderQueue >= 0 ? m.RenderQueue : def.Queue;
                _draws.Add((r, m, queue, dist));
            }
        }
        // Lower queues draw first. Below 2500 nearer goes first, so depth testing can reject
        // hidden pixels: distances 5 and 9 draw as 5, 9. From 2500 up, sorting order decides and
        // then farther goes first, 9 before 5, as blending needs. List.Sort is not stable, so full
        // ties have no guaranteed order.
        _draws.Sort((a, b) =>
        {
            int c = a.queue.CompareTo(b.queue);
            if (c != 0) return c;
            bool transparent = a.queue >= 2500;
            if (transparent && a.r.SortingOrder != b.r.SortingOrder) return a.r.SortingOrder.CompareTo(b.r.SortingOrder);
            return transparent ? b.dist.CompareTo(a.dist) : a.dist.CompareTo(b.dist);
        });

        foreach (var d in _draws)
        {
            // Caught per draw, so one broken renderer or material costs only itself and not the
            // rest of the scene.
            try
            {
                switch (d.r)
                {
                    case MeshRenderer mr: DrawMesh(mr, d.m); break;
                    case LineRenderer lr: lr.BuildStrip(_viewerPosition, _ribbon, _ribbonTris); DrawImmediate(d.m, _ribbon, _ribbonTris); break;
                    case TrailRenderer tr: tr.BuildStrip(_viewerPosition, _ribbon, _ribbonTris); DrawImmediate(d.m, _ribbon, _ribbonTris); break;
                    case ParticleEmitter pe: BuildParticles(pe, cam); DrawImmediate(d.m, _ribbon, _ribbonTris); break;
                    // The sprite's own texture is passed along and takes the place of the
                    // material's main texture.
                    case SpriteRenderer sr: if (BuildSprite(sr)) DrawImmediate(d.m, _ribbon, _ribbonTris, sr.Sprite!.Texture); break;
                }
            }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>True when every corner of the box lies beyond the same clip plane (so nothing of it can show).</summary>
    internal static bool OutsideFrustum(Bounds b, Matrix4x4 viewProj)
    {
        int outside = 0x3F;   // one bit per plane that every corner so far is beyond
        var mn = b.Min; var mx = b.Max;
        for (int i = 0; i < 8 && outside != 0; i++)
        {
            // The three low bits of i choose min or max per axis: i = 5 (binary 101) is max X, min
            // Y, max Z.
            var p = new Vector4((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z, 1f);
            var c = Vector4.Transform(p, viewProj);
            int bits = 0;
            // Comparing with W instead of dividing by it keeps the test valid for corners behind
            // the camera, where W can be zero or negative.
            if (c.X < -c.W) bits |= 1;
            if (c.X > c.W) bits |= 2;
            if (c.Y < -c.W) bits |= 4;
            if (c.Y > c.W) bits |= 8;
            if (c.Z < -c.W) bits |= 16;
            if (c.Z > c.W) bits |= 32;
            // A plane's bit survives only if every corner is beyond it. A box spanning the view,
            // with corners past the left (1) and right (2) planes, ends at 0 and is kept. A box
            // can also be kept without being visible; that costs a draw but loses nothing from the
            // picture.
            outside &= bits;
        }
        return outside != 0;
    }

    /// <summary>Renderers skipped by the last camera because their bounds were outside its view.</summary>
    public int Culled { get; private set; }

    // ------------------------------------------------------------ meshes

    void DrawMesh(MeshRenderer mr, EngineMaterial? m)
    {
        var mesh = mr.Mesh;
        if (mesh == null) return;
        var gm = _gpu.Mesh(mesh);
        if (gm == null) return;
        var model = GlSpace.Model(mr.Transform.LocalToWorldMatrix);
        // The inverse transpose keeps normals perpendicular to the surface under uneven scale:
        // scaling X by 2 scales a normal's X by 0.5. A scale of zero on an axis has no inverse, so
        // identity is used.
        var normal = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        // Vectors are rows here, so the product reads left to right: model, then view, then
        // projection.
        var mvp = model * _view * _proj;
        // Meshes are drawn directly rather than through the batch, so anything still queued must
        // come out first to keep the sorted order.
        Rlgl.DrawRenderBatchActive();
        string? shaderName = _replacement ?? m?.Shader?.Name;
        var def = ShaderLibrary.Find(shaderName) ?? ShaderLibrary.Find("Standard")!;
        for (int pass = 0; pass < def.Passes.Count; pass++)
        {
            var prog = _programs.Get(shaderName, pass);
            ApplyState(prog.Definition);
            Rlgl.EnableShader(prog.Id);
            Native.SetMatrix(prog.Mvp, mvp);
            Native.SetMatrix(prog.MatModel, model);
            Native.SetMatrix(prog.MatNormal, normal);
            int units = BindMaterial(prog, m, null, immediate: false);
            gm.Draw();
            DrawCalls++;
            // The texture units bound for this pass are freed by count before the next pass binds
            // its own set.
            UnbindUnits(units);
            Rlgl.DisableShader();
        }
    }

    // ------------------------------------------------------------ lines, trails, particles (immediate batch)

    void BuildParticles(ParticleEmitter pe, Camera cam)
    {
        // Builds one quad per particle facing the camera, in world space. A particle of size 2 at
        // the origin, with right along X and up along Y, gets corners from (-1, -1) to (1, 1).
        _ribbon.Clear(); _ribbonTris.Clear();
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var particles = pe.Particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var c = pe.WorldPosition(p);
            var col = pe.ColorOf(p);
            float h = p.Size * 0.5f;
            int b = _ribbon.Count;
            _ribbon.Add(new(c - right * h - up * h, new(0, 0), col));
            _ribbon.Add(new(c + right * h - up * h, new(1, 0), col));
            _ribbon.Add(new(c + right * h + up * h, new(1, 1), col));
            _ribbon.Add(new(c - right * h + up * h, new(0, 1), col));
            AddQuadTriangles(b);
        }
    }

    bool BuildSprite(SpriteRenderer sr)
    {
        // Emptied before the quad is asked for, so a sprite without one leaves no geometry from
        // the previous renderer.
        _ribbon.Clear(); _ribbonTris.Clear();
        Span<Vector3> c = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        if (!sr.GetQuad(c, uv)) return false;
        for (int i = 0; i < 4; i++) _ribbon.Add(new(c[i], uv[i], sr.Color));
        AddQuadTriangles(0);
        return true;
    }

    /// <summary>
    /// Splits the quad starting at vertex b into two triangles; b = 4 gives 4, 5, 6 and 4, 6, 7.
    /// The four corners must go round the outline in order, or the triangles would overlap.
    /// </summary>
    void AddQuadTriangles(int b)
    {
        _ribbonTris.Add(b); _ribbonTris.Add(b + 1); _ribbonTris.Add(b + 2);
        _ribbonTris.Add(b); _ribbonTris.Add(b + 2); _ribbonTris.Add(b + 3);
    }

    void DrawImmediate(EngineMaterial? m, List<Ribbon.Vertex> verts, List<int> tris, EngineTexture? texture = null)
    {
        if (tris.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        string? shaderName = _replacement ?? m?.Shader?.Name ?? "Sprites/Default";
        int passes = ShaderLibrary.Find(shaderName)?.Passes.Count ?? 1;
        for (int pass = 0; pass < passes; pass++)
        {
            var prog = _programs.Get(shaderName, pass);
            ApplyState(prog.Definition);
            // Must follow ApplyState, which may switch culling on; these flat shapes are visible
            // from both sides.
            Rlgl.DisableBackfaceCulling();
            // The vertices are already in world space, so the model-view matrix is the view alone.
            Rlgl.SetMatrixModelView(GlSpace.ToGl(_view));
            Rlgl.SetMatrixProjection(GlSpace.ToGl(_proj));
            Raylib.BeginShaderMode(prog.Shader);
            // BeginShaderMode only tells the batch which shader to use later. The program has to
            // be active now for the uniforms set by BindMaterial to reach it.
            Rlgl.EnableShader(prog.Id);
            int units = BindMaterial(prog, m, null, immediate: true);
            Rlgl.Begin((int)DrawMode.Triangles);
            // After Begin: a change of drawing mode resets the batch's texture.
            Rlgl.SetTexture(_gpu.TextureId(texture ?? m?.MainTexture));
            foreach (int i in tris)
            {
                var v = verts[i];
                var p = GlSpace.Point(v.Position);
                Rlgl.Color4f(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
            // The triangles are really drawn here, so this must happen while the pass's shader,
            // state and textures are still in place.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            DrawCalls++;
            Raylib.EndShaderMode();
            UnbindUnits(units);
        }
    }

    // ------------------------------------------------------------ materials and state

    /// <summary>Sets the scene's light and viewer, then the globals and the material's values (<see cref="MaterialBinder"/>).</summary>
    int BindMaterial(GlProgram prog, EngineMaterial? m, EngineTexture? mainOverride, bool immediate)
    {
        // Without a main directional light the direction points straight down and the colour is
        // zero, so the light adds nothing and no value stays over from an earlier draw.
        var light = Light.MainDirectional;
        Native.SetVec3(prog.LightDir, light != null ? GlSpace.Direction(light.Transform.Forward) : new Vector3(0, -1, 0));
        Native.SetVec4(prog.LightColor, light != null ? (light.Color * light.Intensity).ToVector4() : Vector4.Zero);
        Native.SetVec4(prog.Ambient, RenderSettings.AmbientLight.ToVector4());
        Native.SetVec3(prog.CameraPos, GlSpace.Point(_viewerPosition));
        return _binder.Bind(prog, m, mainOverride, immediate);
    }

    static void UnbindUnits(int count) => MaterialBinder.UnbindUnits(count);

    internal static void ApplyState(ShaderSource def)
    {
        // Each setting is written whether on or off, so nothing carries over from the previous
        // shader.
        ApplyBlend(def.Blend);
        if (def.ZTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (def.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (def.Cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    internal static void ApplyBlend(ShaderBlend blend)
    {
        switch (blend)
        {
            case ShaderBlend.Opaque: Rlgl.DisableColorBlend(); break;
            case ShaderBlend.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Alpha); break;
            case ShaderBlend.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.Additive); break;
            case ShaderBlend.Premultiplied: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(BlendMode.AlphaPremultiply); break;
        }
    }

    /// <summary>
    /// The state that code outside a shader pass can count on: alpha blending, no depth test, depth
    /// writes and culling on. Depth writes matter to clears too, since OpenGL skips the depth
    /// buffer while they are off.
    /// </summary>
    internal static void ResetState()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ------------------------------------------------------------ targets

    internal void BindScreen(Rect rect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Viewport(rect);
    }

    /// <summary>
    /// Binds the framebuffer only. The viewport and scissor still belong to the previous target, so
    /// every caller sets them right after.
    /// </summary>
    void BindTexture(EngineRenderTexture rt)
    {
        Rlgl.DrawRenderBatchActive();
        var fb = _gpu.Framebuffer(rt);
        Rlgl.EnableFramebuffer(fb.Id);
    }

    static void Viewport(Rect r)
    {
        // Fractions are cut off, and width and height are kept at one pixel or more.
        int x = (int)r.X, y = (int)r.Y, w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    // ------------------------------------------------------------ blits

    public void Blit(EngineTexture source, EngineRenderTexture? destination, EngineMaterial? material, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        // Drawing into what is being sampled is undefined in GL; copy through a scratch texture instead.
        if (destination != null && ReferenceEquals(source, destination))
        {
            var tmp = EngineRenderTexture.GetTemporary(destination.Width, destination.Height, 0);
            // The copy uses the plain blit shader, and the material then runs once, from the copy.
            // Neither call has the same texture on both sides, so the recursion goes one level
            // deep.
            Blit(source, tmp, null, -1);
            Blit(tmp, destination, material, pass);
            EngineRenderTexture.ReleaseTemporary(tmp);
            return;
        }
        var target = BindTarget(destination);
        string name = material?.Shader?.Name ?? "Hidden/Blit";
        var def = ShaderLibrary.Find(name) ?? ShaderLibrary.Find("Hidden/Blit")!;
        // A negative pass runs them all: -1 with three passes gives 0 to 2, while pass 1 gives
        // just 1. Every pass samples the same source and draws over the same target, so a later
        // pass does not read an earlier one's result.
        int first = pass < 0 ? 0 : pass, lastPass = pass < 0 ? def.Passes.Count - 1 : pass;
        uint srcId = _gpu.TextureId(source);
        for (int p = first; p <= lastPass; p++)
        {
            var prog = _programs.Get(name, p);
            BeginScreenPass(prog, material, source, target);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(srcId);
            Rlgl.Color4f(1, 1, 1, 1);
            Quad(new Rect(0, 0, 1, 1), 0f);
            Rlgl.End();
            EndScreenPass();
        }
        destination?.MarkChanged();
        ResetState();
    }

    /// <summary>Quads through a material pass (or every pass for -1), e.g. a one-pixel border; source is the material's main texture.</summary>
    public void DrawQuads(EngineRenderTexture? destination, EngineMaterial material, int pass, ReadOnlySpan<ScreenQuad> quads)
    {
        Rlgl.DrawRenderBatchActive();
        var target = BindTarget(destination);
        string? name = material.Shader?.Name;
        var def = ShaderLibrary.Find(name) ?? ShaderLibrary.Find("Hidden/Blit")!;
        // A pass past the end is lowered to the last one: 5 on a two-pass shader runs pass 1.
        int first = pass < 0 ? 0 : pass, lastPass = pass < 0 ? def.Passes.Count - 1 : Math.Min(pass, def.Passes.Count - 1);
        var main = material.MainTexture;
        for (int p = first; p <= lastPass; p++)
        {
            var prog = _programs.Get(name ?? "Hidden/Blit", p);
            BeginScreenPass(prog, material, main, target);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.SetTexture(_gpu.TextureId(main));
            Rlgl.Color4f(1, 1, 1, 1);
            // Rectangles are fractions of the target, not pixels: on a target 720 high, a strip
            // one pixel tall has height 1/720.
            foreach (var q in quads) Quad(q.Rect, q.Depth);
            Rlgl.End();
            EndScreenPass();
        }
        destination?.MarkChanged();
        ResetState();
    }

    /// <summary>Binds where a screen pass draws (null: the current camera's target) and returns its pixel size.</summary>
    Vector2 BindTarget(EngineRenderTexture? destination)
    {
        if (destination != null)
        {
            BindTexture(destination);
            Viewport(new Rect(0, 0, destination.Width, destination.Height));
            return new Vector2(destination.Width, destination.Height);
        }
        // Inside a camera, null means its rectangle within the final target. The size returned is
        // the rectangle's, not the whole texture's, and it feeds _ScreenParams.
        if (_inCamera && _finalTexture != null) { BindTexture(_finalTexture); Viewport(_finalRect); return _finalRect.Size; }
        if (_inCamera) { BindScreen(_finalRect); return _finalRect.Size; }
        BindScreen(new Rect(0, 0, Screen.Width, Screen.Height));
        return new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>
    /// Texture units bound by BeginScreenPass, kept for EndScreenPass to free. The two are called
    /// in pairs, one pass at a time.
    /// </summary>
    int _screenUnits;

    /// <summary>
    /// A pass over the target with a 0..1 projection: the material's textures each on a unit of their own
    /// (not limited by the batch; volumes too), _MainTex_TexelSize of the source, _ScreenParams of the target.
    /// </summary>
    void BeginScreenPass(GlProgram prog, EngineMaterial? material, EngineTexture? source, Vector2 target)
    {
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(GlSpace.ToGl(GlSpace.PixelOrtho(1, 1)));
        ApplyState(prog.Definition);
        // Overrides what ApplyState has just set, so the quads cover the target whatever its depth
        // buffer holds and whichever way they face.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(prog.Shader);
        Rlgl.EnableShader(prog.Id);
        _screenUnits = BindMaterialForScreen(prog, material, source);
        // Set after the material is bound so that this value stands: the source is sampled whole,
        // whatever tiling the material has.
        Native.SetVec4(prog.MainTexSt, new Vector4(1, 1, 0, 0));
        float sw = source?.Width ?? 1, sh = source?.Height ?? 1;
        // A 640x360 source gives (1/640, 1/360, 640, 360). A missing source counts as 1x1, which
        // avoids a division by zero.
        Native.SetVec4(prog.Loc("_MainTex_TexelSize"), new Vector4(1f / sw, 1f / sh, sw, sh));
        float w = Math.Max(1f, target.X), h = Math.Max(1f, target.Y);
        // A 1280x720 target gives about (1280, 720, 1.00078, 1.00139).
        Native.SetVec4(prog.ScreenParams, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
    }

    /// <summary>
    /// Sets the same light values as BindMaterial but no camera position, puts the source in as
    /// main texture and allows the number of units meant for blits.
    /// </summary>
    int BindMaterialForScreen(GlProgram prog, EngineMaterial? material, EngineTexture? source)
    {
        var light = Light.MainDirectional;
        Native.SetVec3(prog.LightDir, light != null ? GlSpace.Direction(light.Transform.Forward) : new Vector3(0, -1, 0));
        Native.SetVec4(prog.LightColor, light != null ? (light.Color * light.Intensity).ToVector4() : Vector4.Zero);
        Native.SetVec4(prog.Ambient, RenderSettings.AmbientLight.ToVector4());
        return _binder.Bind(prog, material, source, immediate: false, MaterialBinder.MaxBlitUnits);
    }

    void EndScreenPass()
    {
        // The queued quads must be drawn before the shader and its textures are let go.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        UnbindUnits(_screenUnits);
        _binder.UnbindVolumes();
        _screenUnits = 0;
        DrawCalls++;
    }

    /// <summary>
    /// Texture coordinates run 0 to 1 across each quad whatever its size, so a small rectangle
    /// shows the whole texture shrunk. Depth is negated because a GL view looks along -Z.
    /// </summary>
    static void Quad(Rect r, float depth)
    {
        float x0 = r.XMin, y0 = r.YMin, x1 = r.XMax, y1 = r.YMax;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x0, y0, -depth);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x1, y0, -depth);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x1, y1, -depth);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x0, y1, -depth);
    }

    /// <summary>
    /// Turns a 0..1 channel into a byte; 0.5 gives 128, and values outside the range end at 0 or
    /// 255 instead of wrapping.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);

    /// <summary>
    /// The GPU resources and programs are handed in through the constructor and are not released
    /// here.
    /// </summary>
    public void Dispose() { }
}

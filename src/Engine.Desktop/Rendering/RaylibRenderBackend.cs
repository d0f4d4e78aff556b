using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Draws the engine's frames into the desktop window through the window library's GL layer.
/// The engine's screen is the module's view, a rectangle of the window (<see cref="Layout"/>);
/// render textures are framebuffers with colour and depth textures. Built-in shaders are GLSL
/// programs (see <see cref="ShaderLibrary"/>); the engine's space is converted in
/// <see cref="EngineSpace"/> and nowhere else. Every call comes on the window's thread.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int Quads = 7;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly WindowTextures _textures;
    private readonly MeshCache _meshes = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly LitEnvironment _environment = new();
    private readonly MeshDraws _draws = new();
    private readonly LitMaterials _litMaterials;
    private readonly GlyphAtlas _glyphs;
    private DepthImage? _depth;
    private RenderTexture? _scratch;
    private DrawOrder[] _order = Array.Empty<DrawOrder>();

    internal RaylibRenderBackend(TextureCache pictures, GlyphAtlas glyphs)
    {
        _textures = new WindowTextures(pictures, new RenderTargets());
        _litMaterials = new LitMaterials(_textures);
        _glyphs = glyphs;
    }

    /// <summary>Where the engine's screen lies in the window this frame.</summary>
    public ViewportLayout Layout { get; set; }

    /// <summary>Between <see cref="BeginFrame"/> and the host's showing of the window.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised at the start of each frame, once the view is cleared: the host draws what lies behind every camera.</summary>
    public event Action? FrameBegun;

    /// <summary>How many camera renders it drew since the window opened.</summary>
    public int CameraRenders { get; private set; }

    /// <summary>Every program that draws meshes moves their vertices by their skin's joints, up to this many.</summary>
    public int SkinningJoints => _shaders.Joints;

    internal WindowTextures Textures => _textures;

    internal int MeshCount => _meshes.Count;

    internal int TargetCount => _textures.Targets.Count;

    public void BeginFrame()
    {
        // A second call before Present must not open the window's drawing again, but it still
        // frees released resources and raises FrameBegun.
        if (!InFrame)
        {
            Raylib.BeginDrawing();
            InFrame = true;
        }
        _textures.FreeReleased();
        _meshes.FreeDestroyed();
        FrameBegun?.Invoke();
    }

    public void RenderCamera(CameraView view, RenderTexture? target)
    {
        CameraRenders++;
        _depth = null;
        var camera = view.Camera;
        BeginTarget(target);
        try
        {
            Clear(view, target is null);
            if (camera.BackgroundTexture is { } background && background && _textures.Get(background) is { } picture)
                FullTargetQuad(_shaders.Copy.Program, picture, Raylib_cs.Color.White);

            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(EngineSpace.ToGl(view.Projection));
            Rlgl.SetMatrixModelView(EngineSpace.ToGl(view.WorldToCamera));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            var rotation = camera.Transform.Rotation;
            _environment.Prepare(view, _textures);
            DrawPointClouds(view.PointClouds, rotation);
            DrawRenderers(view, rotation);
            DrawTexts(view.Texts);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            EndTarget(target);
        }
        if (target is not null && target.DepthBits > 0 && camera.DepthTextureMode.HasFlag(DepthTextureMode.Depth))
            _depth = new DepthImage(_textures.Targets.Get(target).Depth, camera.NearClipPlane, camera.FarClipPlane, camera.Orthographic);
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        if (ReferenceEquals(source, destination))
        {
            // A framebuffer cannot read its own colour while drawing it: go through a copy.
            var copy = Scratch(destination!);
            // The inner call has a different source and destination and no material, so it is a
            // plain copy and goes no deeper.
            Blit(source, copy, null);
            source = copy;
        }
        // Without a window texture there is nothing to draw, and the destination keeps its
        // contents.
        if (_textures.Get(source) is not { } picture) return;
        var style = material is null ? _shaders.Copy : _shaders.For(material.Shader);
        var tint = Raylib_cs.Color.White;
        if (material is not null)
        {
            BindUniforms(style, material);
            tint = material.Color.ToWindow();
        }
        BeginTarget(destination);
        try
        {
            if (style.Blend) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            FullTargetQuad(style.Program, picture, tint, style.IsScan);
        }
        finally
        {
            // Blending is on by default in the window library, so it is restored whichever way the
            // style set it.
            Rlgl.EnableColorBlend();
            EndTarget(destination);
        }
    }

    public Color32[] ReadPixels(RenderTexture? source, RectInt region)
    {
        var result = new Color32[region.Width * region.Height];
        ReadPixels(source, region, result);
        return result;
    }

    public void ReadPixels(RenderTexture? source, RectInt region, Span<Color32> into)
    {
        // Drawing still in the queue has not reached the framebuffer and would be missing from the
        // pixels.
        Rlgl.DrawRenderBatchActive();
        if (source is null)
        {
            ReadScreen(region, into);
            return;
        }
        FramebufferReader.Read(_textures.Targets.Get(source).Id, region, into);
    }

    public IPixelReadback CreatePixelReadback() => new CopyReadback(Place);

    /// <summary>
    /// Only flushes; the window is shown by Present, which leaves the host room to draw its
    /// overlays in between.
    /// </summary>
    public void EndFrame() => Rlgl.DrawRenderBatchActive();

    /// <summary>Shows the window's frame; the host calls it once its own overlays are drawn.</summary>
    public void Present()
    {
        if (!InFrame) return;
        InFrame = false;
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // The scratch texture is released first so that FreeReleased can handle it while the
        // targets still exist.
        _scratch?.Release();
        _textures.Targets.FreeReleased();
        _textures.Targets.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }

    /// <summary>The framebuffer that holds the source and the region in it: a render texture's own, or the window's with the view's place in it.</summary>
    private (uint Framebuffer, RectInt Region) Place(RenderTexture? source, RectInt region)
    {
        if (source is not null) return (_textures.Targets.Get(source).Id, region);
        var layout = Layout;
        int fromBottom = layout.WindowHeight - (layout.Y + layout.Height);
        return (0, new RectInt(layout.X + region.X, fromBottom + region.Y, region.Width, region.Height));
    }

    private void ReadScreen(RectInt region, Span<Color32> into)
    {
        var (_, placed) = Place(null, region);
        var window = ScreenReadback.ReadWindow();
        for (int row = 0; row < region.Height; row++)
            window.Pixels.AsSpan((placed.Y + row) * window.Width + placed.X, region.Width)
                .CopyTo(into.Slice(row * region.Width, region.Width));
    }

    /// <summary>
    /// Directs drawing at the target, or at the view's rectangle of the window when it is null. It
    /// sets no projection for the view, so callers set their own matrices afterwards.
    /// </summary>
    private void BeginTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is not null)
        {
            // The scissor test is global GL state, and a rectangle meant for the window would cut
            // off parts of a render texture.
            Rlgl.DisableScissorTest();
            Raylib.BeginTextureMode(_textures.Targets.Get(target));
            return;
        }
        var l = Layout;
        // GL places viewports from the bottom-left, so the view's top-based Y is flipped here.
        int y = Raylib.GetRenderHeight() - (l.Y + l.Height);
        Rlgl.Viewport(l.X, y, l.Width, l.Height);
        // The viewport alone does not limit a clear; the scissor keeps it from wiping the window
        // around the view.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(l.X, y, l.Width, l.Height);
    }

    /// <summary>
    /// Undoes what a camera render or blit may have left set, then leaves the target. The flush
    /// comes first, so that the last queued vertices still land in the target under their own
    /// state.
    /// </summary>
    private static void EndTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        if (target is not null)
        {
            Raylib.EndTextureMode();
            target.MarkDrawn();
            return;
        }
        Rlgl.DisableScissorTest();
        // Back to the window's own 2D set-up: the whole window, y down, origin at the top-left.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Prepares colour and depth by the camera's clear flags. The case order matters: Skybox with a
    /// material draws the panorama, and without one it falls through to the background colour. A
    /// flag that matches no case leaves both buffers as they are.
    /// </summary>
    private void Clear(CameraView view, bool screen)
    {
        var camera = view.Camera;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox when view.Skybox is { } sky:
                ClearTo(Color.Black, screen);
                DrawSkybox(sky, camera);
                break;
            case CameraClearFlags.Skybox or CameraClearFlags.SolidColor:
                ClearTo(camera.BackgroundColor, screen);
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // makes it a depth-only clear, and the mask must be lifted before anything is
                // drawn.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private static void ClearTo(Color color, bool screen)
    {
        Color32 c = color;
        // The window itself has no use for transparency; a render texture keeps what it is given.
        Rlgl.ClearColor(c.R, c.G, c.B, screen ? (byte)255 : c.A);
        Rlgl.ClearScreenBuffers();
    }

    private void DrawSkybox(Material sky, Camera camera)
    {
        var program = _shaders.Panorama;
        // Half the view's height at distance 1, with the field of view taken vertically: 60
        // degrees gives tan 30 = 0.577, and an aspect of 0.5 gives a half width of 0.289.
        float t = MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad / 2f);
        program.Set("viewToWorld", EngineSpace.ToGl(Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation)));
        program.Set("halfExtent", new Vector2(t * camera.Aspect, t));
        var picture = sky.MainTexture is { } main && _textures.Get(main) is { } p ? p : _textures.White;
        FullTargetQuad(program, picture, sky.Color.ToWindow());
    }

    /// <summary>A quad over the whole target in clip space, through <paramref name="program"/>, with no depth.</summary>
    /// <param name="withDepth">binds the last camera render's depth image for the scan effect</param>
    private void FullTargetQuad(ShaderProgram program, RlTexture texture, Raylib_cs.Color tint, bool withDepth = false)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // With identity matrices the corners from -1 to 1 are already clip-space positions, so the
        // quad covers any target size.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Uniforms keep their values between draws, so a surface's colour or texture transform set
        // earlier on this program is reset here. The tint travels as vertex colour instead.
        program.Set("colDiffuse", Vector4.One);
        program.Set("uvTransform", new Vector4(1, 1, 0, 0));
        Raylib.BeginShaderMode(program.Shader);
        // Extra textures stay bound only until the window library's next flush, so bind them after the shader switch.
        if (withDepth) BindDepth(program);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawRenderers(CameraView view, Quaternion cameraRotation)
    {
        Rlgl.DrawRenderBatchActive();
        _draws.Begin(view);
        // A soft light from above the camera, a little behind it.
        var light = Vector3.Normalize(Vector3.Transform(new Vector3(0f, 1f, -0.6f), cameraRotation));
        var lit = _shaders.For(Shader.Find(BuiltInShaders.Standard)!).Program;
        lit.Set("lightDirection", light);

        _litMaterials.Forget();
        var environment = _environment.HasPicture ? LitFeatures.Environment : LitFeatures.None;
        SurfaceStyle? current = null;
        Material? bound = null;
        var renderers = view.Renderers;
        int opaque = OrderOpaque(view);
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r < opaque ? _order[r].Index : r];
            var mesh = renderer.Mesh;
            if (mesh is null) continue;
            var subMeshes = _meshes.Get(mesh);
            var model = renderer.Transform.LocalToWorldMatrix;
            var materials = renderer.SharedMaterialData;
            if (materials.Length == 0) continue;
            var meshFeatures = (mesh.TangentData.Length > 0 ? LitFeatures.VertexTangents : LitFeatures.None)
                | (mesh.ColorData.Length > 0 ? LitFeatures.VertexColors : LitFeatures.None);
            // Submesh i draws with material i; extra submeshes take the last material, and extra materials draw the last submesh again.
            int draws = Math.Max(subMeshes.Length, materials.Length);
            for (int i = 0; i < draws; i++)
            {
                var material = materials[Math.Min(i, materials.Length - 1)];
                if (material is null || !material) continue;
                var sub = subMeshes[Math.Min(i, subMeshes.Length - 1)];
                if (sub.VaoId == 0) continue;
                var style = _shaders.For(material);
                if (style.IsLit) style = _shaders.Lit(style, _litMaterials.Read(material) | meshFeatures | environment, _environment.Lights);
                if (!ReferenceEquals(style, current))
                {
                    ApplyState(style);
                    current = style;
                    bound = null;
                }
                if (!ReferenceEquals(material, bound))
                {
                    if (style.IsLit)
                    {
                        _environment.Apply(style.Program);
                        _litMaterials.Bind(style, material);
                    }
                    else BindUniforms(style, material);
                    _draws.Bind(style.Program);
                    bound = material;
                }
                style.Program.Pose(mesh.Skin);
                _draws.Draw(sub, model);
            }
        }
        _draws.End();
        _shaders.Unpose();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// Orders the view's opaque renderers nearest first (by their bounds' centres along the view),
    /// so that the depth test before shading skips what nearer ones hide; answers how many there
    /// are. The transparent ones after them stay as the engine ordered them, farthest first.
    /// </summary>
    private int OrderOpaque(CameraView view)
    {
        int count = view.OpaqueCount;
        if (_order.Length < count) _order = new DrawOrder[Math.Max(count, _order.Length * 2)];
        var forward = view.Camera.Transform.Forward;
        var renderers = view.Renderers;
        for (int i = 0; i < count; i++)
        {
            var renderer = renderers[i];
            var transform = renderer.Transform;
            var centre = renderer.Mesh is { } mesh ? Vector3.Transform(mesh.Bounds.Center, transform.LocalToWorldMatrix) : transform.Position;
            _order[i] = new DrawOrder(Vector3.Dot(forward, centre), i);
        }
        _order.AsSpan(0, count).Sort(DrawOrder.NearestFirst);
        return count;
    }

    private static void ApplyState(SurfaceStyle style)
    {
        if (style.Blend)
        {
            Rlgl.EnableColorBlend();
            // Transparent surfaces come farthest first and must not hide each other.
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
        switch (style.Culling)
        {
            case FaceCulling.None:
                Rlgl.DisableBackfaceCulling();
                break;
            case FaceCulling.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullBack);
                break;
        }
    }

    private void BindUniforms(SurfaceStyle style, Material material)
    {
        var program = style.Program;
        if (style.IsOutline)
        {
            program.Set("outlineColor", material.GetColor("_OutlineColor").ToVector4());
            program.Set("outlineWidth", material.GetFloat("_OutlineWidth"));
            return;
        }
        if (style.IsScan)
        {
            program.Set("scanDistance", material.GetFloat("_ScanDistance"));
            program.Set("scanWidth", material.GetFloat("_ScanWidth"));
            program.Set("scanColor", material.GetColor("_ScanColor").ToVector4());
            return;
        }
        if (style.ReadsYuv) BindPlanes(program, material);
        else program.SetSurface(material.MainTexture is { } main && _textures.Get(main) is { } p ? p : _textures.White, material.Color.ToWindow());
        program.Set("uvTransform", new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y));
        if (style.KeysAlways || style.KeyingKeyword is not null)
        {
            bool on = style.KeysAlways || material.IsKeywordEnabled(style.KeyingKeyword!);
            program.Set("keyOn", on ? 1f : 0f);
            program.Set("keyMin", new Vector3(material.GetFloat("_setminR"), material.GetFloat("_setminG"), material.GetFloat("_setminB")));
            program.Set("keyMax", new Vector3(material.GetFloat("_setmaxR"), material.GetFloat("_setmaxG"), material.GetFloat("_setmaxB")));
        }
    }

    /// <summary>A video frame's planes as the surface's picture, with the weights that turn them to RGB.</summary>
    private void BindPlanes(ShaderProgram program, Material material)
    {
        var color = material.Color.ToWindow();
        if (material.MainTexture is not Texture2D { Yuv: { } picture } main || _textures.Pictures.GetPlanes(main) is not { } planes)
        {
            program.SetSurface(_textures.White, color);
            return;
        }
        program.SetSurface(planes.Y, color);
        program.SetMap(MaterialMapIndex.Metalness, planes.U);
        program.SetMap(MaterialMapIndex.Normal, planes.V);
        var (r, g, b) = picture.Weights;
        program.Set("yuvToR", r);
        program.Set("yuvToG", g);
        program.Set("yuvToB", b);
        var (y, chroma) = picture.Offsets;
        program.Set("yuvOffsets", new Vector2(y, chroma));
    }

    private void BindDepth(ShaderProgram scan)
    {
        if (_depth is not { } depth)
        {
            // Set explicitly, since the program would otherwise keep the 1 from an earlier blit
            // that had depth.
            scan.Set("hasDepth", 0f);
            return;
        }
        scan.Set("hasDepth", 1f);
        scan.Set("clipPlanes", new Vector2(depth.Near, depth.Far));
        scan.Set("orthographic", depth.Orthographic ? 1f : 0f);
        scan.SetTexture("depthTexture", depth.Texture);
    }

    private void DrawPointClouds(IReadOnlyList<PointCloudRenderer> clouds, Quaternion cameraRotation)
    {
        if (clouds.Count == 0) return;
        // The camera's own right and up axes span each dot, which turns it to face the camera.
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rlgl.DisableBackfaceCulling();
        foreach (var cloud in clouds)
            PointSprites.Draw(cloud.PositionData, cloud.Transform.LocalToWorldMatrix, cloud.PointSize, cloud.StartColor.ToWindow(), right, up);
        // PointSprites only queues its dots, so they must be flushed while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTexts(IReadOnlyList<TextMesh> texts)
    {
        if (texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Text is still tested against the scene's depth but writes none, so the see-through parts
        // of a glyph's quad cannot hide what is drawn later behind them.
        Rlgl.DisableDepthMask();
        foreach (var text in texts) _glyphs.DrawInWorld(text);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Returns a colour-only texture of the same size, reused until the size changes or it has been
    /// released. Its contents last only until the next blit of a texture onto itself.
    /// </summary>
    private RenderTexture Scratch(RenderTexture like)
    {
        if (_scratch is null || _scratch.IsReleased || _scratch.Width != like.Width || _scratch.Height != like.Height)
        {
            _scratch?.Release();
            _scratch = new RenderTexture(like.Width, like.Height, 0) { Name = "Blit copy" };
        }
        return _scratch;
    }

    /// <summary>An opaque renderer's depth along the view and its place in the view's list, which keeps equal depths in the engine's order.</summary>
    private readonly record struct DrawOrder(float Depth, int Index)
    {
        public static readonly Comparison<DrawOrder> NearestFirst = static (a, b) =>
        {
            int byDepth = a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.Index.CompareTo(b.Index);
        };
    }

    private sealed record DepthImage(RlTexture Texture, float Near, float Far, bool Orthographic);
}

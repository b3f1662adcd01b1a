using System.Numerics;
using Fireline.Engine;
using Raylib_cs;
using EngineColor = Fireline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// Draws the active scene and the objects kept across loads from <see cref="Camera.main"/>, lit by one directional
/// light with ambient and distance fog. Static shapes (<see cref="PrimitiveRenderer.isStatic"/>) are merged into a
/// few world-space chunks when a scene appears, one draw per chunk in view; every other shape is gathered each
/// frame, culled against the view and drawn with one instanced call per unit shape. Opaque things go first, nearest
/// first, then contact shadows and translucent shapes without depth writes; the sky fills what they leave uncovered
/// as the frame is put on the screen. Drawing reads the scene and never changes it.
/// </summary>
/// <remarks>
/// The engine's world is left-handed (X right, Y up, Z forward). The camera's projection maps view Z into the
/// screen, so no axis is mirrored and right stays right; but that reads Raylib's counter-clockwise meshes as
/// clockwise on screen, so the 3D pass culls front faces (in GL's terms) instead of back faces.
/// </remarks>
public static unsafe partial class SceneRenderer
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly int ShapeCount = Enum.GetValues<PrimitiveShape>().Length;

    // Unit shapes drawn as instances come in two cuts: fine, and coarse for round shapes small on the screen (the
    // vertex work of a software rasteriser is paid on the drawing thread). Slot = shape * 2 + (coarse ? 0 : 1).
    private const int Cuts = 2;
    private static readonly int SlotCount = ShapeCount * Cuts;
    private static readonly ShapeGeometry[] Geometry = new ShapeGeometry[SlotCount];
    private static readonly DrawBuffer?[] Shapes = new DrawBuffer?[SlotCount];
    // Merged level shapes are cut between the two: they are seen both from afar and up close.
    private static readonly ShapeGeometry[] MergeGeometry = new ShapeGeometry[ShapeCount];
    /// <summary>Below this radius on the screen, pixels, a round shape is drawn coarse.</summary>
    private const float CoarseBelowPixels = 28f;
    private static float _pixelsPerUnitAtOne = 1f;
    private static Vector3 _eye;
    private static Shader _levelProgram;
    private static Shader _shapeProgram;
    private static Shader _edgeSmooth;
    private static Shader _scaledBlit;
    private static int _locSmoothTint, _locBlitTint;
    private static Shader _skyPass;
    private static SkyRenderer.Uniforms? _smoothSky, _passSky;
    private static DrawBuffer? _grid, _quad;
    /// <summary>Cells of the sky's and final pass's grid across and down (see <see cref="Shaders.GridVertex"/>).</summary>
    private const int GridColumns = 16, GridRows = 9;
    /// <summary>Where the sky drawn behind the scene stands in depth: just in front of the far plane.</summary>
    private const float SkyDepth = 0.99999f;
    private static bool _loaded;

    // Uniforms the two lit programs share, by program.
    private sealed class LitUniforms
    {
        public int ViewProjection, LightDirection, LightColor, Ambient, HemiSky, HemiGround, ViewPosition, FogOn, FogColor, FogRange;

        public LitUniforms(Shader s)
        {
            ViewProjection = Raylib.GetShaderLocation(s, "viewProjection");
            LightDirection = Raylib.GetShaderLocation(s, "lightDirection");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            Ambient = Raylib.GetShaderLocation(s, "ambientColor");
            HemiSky = Raylib.GetShaderLocation(s, "hemiSky");
            HemiGround = Raylib.GetShaderLocation(s, "hemiGround");
            ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
            FogOn = Raylib.GetShaderLocation(s, "fogOn");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
        }
    }

    private static LitUniforms? _levelUniforms, _shapeUniforms;
    private static int _locDetailOn, _locLampGain, _locShapeLamp;
    private static Vector3 _frameLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private static Vector3 _frameLightColor;

    // Texture slots the level and final programs read; slot 0 stays Raylib's.
    private const int AtlasSlot = 1, DetailSlot = 2, DomeSlot = 3;
    private const int DetailSize = 512;
    private static Texture2D _detail, _atlas;
    private static bool _hasAtlas;

    // This frame's instances per unit shape; the arrays grow by doubling and are reused.
    private static readonly InstanceList[] Opaque = new InstanceList[SlotCount];
    private static readonly InstanceList[] Translucent = new InstanceList[SlotCount];
    private static readonly InstanceList Shadows = new();
    // Characters (capsule colliders) found while walking the tree this frame, to get a contact shadow each.
    // Gathered in the walk itself so soldiers spawned mid-mission are covered without a separate cache.
    private static readonly List<CapsuleCollider> Grounded = new(64);

    // The merged static shapes: which renderers they hold, and their chunks on the GPU.
    private static readonly HashSet<PrimitiveRenderer> Merged = new(ReferenceEqualityComparer.Instance);
    // Each chunk with bevelled edges, and with sharp ones for when it lies far off (the same buffer without a bevel).
    private static readonly List<(DrawBuffer Buffer, DrawBuffer Sharp, Vector3 Min, Vector3 Max)> Chunks = new();
    private static readonly List<PrimitiveRenderer> StaticSeen = new(1024);
    // This frame's chunks in view, by drawing order; the big ones get LastKey added so they sort after the rest.
    private static readonly List<(float Key, int Index)> ChunkOrder = new(64);
    private const float LastKey = 1e12f;
    private static bool _staticChanged;

    /// <summary>Darkness of a contact shadow right under a character standing on the ground.</summary>
    private const float ContactShadowAlpha = 0.55f;
    /// <summary>Above this height over the ground a character casts no contact shadow.</summary>
    private const float ContactShadowFade = 1.6f;
    /// <summary>How far below a character's feet the ground is looked for.</summary>
    private const float ContactShadowReach = 4f;

    /// <summary>Draw calls the last <see cref="Draw"/> made (chunks, instanced shapes, sky, the scaled-up blit).</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Merged chunks drawn by the last <see cref="Draw"/>, out of <see cref="ChunkCount"/>.</summary>
    public static int ChunksDrawn { get; private set; }
    public static int ChunkCount => Chunks.Count;

    public static void Load()
    {
        if (_loaded) return;
        _levelProgram = Raylib.LoadShaderFromMemory(Shaders.LevelVertex, Shaders.LevelFragment);
        _shapeProgram = Raylib.LoadShaderFromMemory(Shaders.ShapeVertex, Shaders.ShapeFragment);
        _edgeSmooth = Raylib.LoadShaderFromMemory(Shaders.GridVertex, Shaders.EdgeSmoothFragment);
        _scaledBlit = Raylib.LoadShaderFromMemory(Shaders.GridVertex, Shaders.ScaledBlitFragment);
        _skyPass = Raylib.LoadShaderFromMemory(Shaders.GridVertex, Shaders.SkyFragment);
        _grid = WindowGrid(GridColumns, GridRows);
        _quad = WindowGrid(1, 1);
        _locSmoothTint = Raylib.GetShaderLocation(_edgeSmooth, "tint");
        _locBlitTint = Raylib.GetShaderLocation(_scaledBlit, "tint");
        _smoothSky = new SkyRenderer.Uniforms(_edgeSmooth, DomeSlot, 0f);
        _passSky = new SkyRenderer.Uniforms(_skyPass, DomeSlot, SkyDepth);
        _levelUniforms = new LitUniforms(_levelProgram);
        _shapeUniforms = new LitUniforms(_shapeProgram);
        _locDetailOn = Raylib.GetShaderLocation(_levelProgram, "detailOn");
        _locLampGain = Raylib.GetShaderLocation(_levelProgram, "lampGain");
        _locShapeLamp = Raylib.GetShaderLocation(_shapeProgram, "lampColor");
        SetInt(_levelProgram, "lightAtlas", AtlasSlot);
        SetInt(_levelProgram, "detailTexture", DetailSlot);
        Raylib.SetShaderValue(_levelProgram, Raylib.GetShaderLocation(_levelProgram, "detailPeriod"), SurfaceTextures.DetailPeriod, ShaderUniformDataType.Float);
        _detail = LoadTexture(SurfaceTextures.Detail(DetailSize), DetailSize, DetailSize, PixelFormat.UncompressedR8G8B8A8, mipmaps: true, repeat: true);
        SkyRenderer.Load();

        for (int slot = 0; slot < SlotCount; slot++)
        {
            var shape = (PrimitiveShape)(slot / Cuts);
            var g = Geometry[slot] = ShapeGeometry.Create(shape, slot % Cuts == 0 ? ShapeGeometry.Detail.Coarse : ShapeGeometry.Detail.Fine);
            var vertices = new MeshVertex[g.Positions.Count];
            for (int v = 0; v < vertices.Length; v++) vertices[v] = new MeshVertex(g.Positions[v], g.Normals[v], MeshVertex.White, 0f);
            Shapes[slot] = new DrawBuffer(vertices, g.Indices.ToArray(), 256);
            Opaque[slot] ??= new InstanceList();
            Translucent[slot] ??= new InstanceList();
        }
        for (int i = 0; i < ShapeCount; i++) MergeGeometry[i] = ShapeGeometry.Create((PrimitiveShape)i, ShapeGeometry.Detail.Medium);
        _staticChanged = true;
        _loaded = true;
    }

    public static void Unload()
    {
        if (!_loaded) return;
        for (int i = 0; i < Shapes.Length; i++)
        {
            Shapes[i]?.Unload();
            Shapes[i] = null;
        }
        SkyRenderer.Unload();
        ClearChunks();
        Raylib.UnloadShader(_levelProgram);
        Raylib.UnloadShader(_shapeProgram);
        Raylib.UnloadTexture(_detail);
        Raylib.UnloadShader(_edgeSmooth);
        Raylib.UnloadShader(_scaledBlit);
        Raylib.UnloadShader(_skyPass);
        _grid?.Unload();
        _quad?.Unload();
        _grid = _quad = null;
        UnloadFrameTargets();
        _loaded = false;
    }

    private static void ClearChunks()
    {
        for (int i = 0; i < Chunks.Count; i++)
        {
            Chunks[i].Buffer.Unload();
            if (!ReferenceEquals(Chunks[i].Sharp, Chunks[i].Buffer)) Chunks[i].Sharp.Unload();
        }
        Chunks.Clear();
        Merged.Clear();
        if (_hasAtlas) Raylib.UnloadTexture(_atlas);
        _hasAtlas = false;
    }

    private static void SetInt(Shader shader, string name, int value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Int);

    /// <param name="texels">The texels, or none for a texture to be filled later.</param>
    internal static Texture2D LoadTexture(ReadOnlySpan<byte> texels, int width, int height, PixelFormat format, bool mipmaps, bool repeat)
    {
        uint id;
        fixed (byte* p = texels) id = Rlgl.LoadTexture(texels.IsEmpty ? null : p, width, height, format, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    internal static void BindTexture(int slot, Texture2D texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    // The 3D frame is drawn into one of these targets at RenderQuality.RenderScale of the window, while the other,
    // drawn the frame before, is put on the screen (see Draw). Only their colour needs to outlive the frame: the
    // second draws against the first's depth buffer, which each frame clears before drawing, so one depth buffer
    // serves both (3.5 MB less at 1280x720; with a software rasteriser that is the process's own memory).
    private static readonly RenderTexture2D[] FrameTargets = new RenderTexture2D[2];
    private static readonly bool[] BorrowsDepth = new bool[2];
    /// <summary>The camera each target was drawn from, for the sky put in behind it.</summary>
    private static readonly SkyView[] FrameViews = new SkyView[2];
    private static int _drawInto;
    private static bool _hasFrameTarget;
    /// <summary>Whether the target not drawn into this frame holds the last frame's picture of the same view.</summary>
    private static bool _lastFrameReady;

    /// <summary>
    /// Draws the 3D part of a frame; call between BeginDrawing and EndDrawing, before the UI. The window has no
    /// multisampling (on a software rasteriser 4x costs more than the whole rest of the frame): the frame goes
    /// through a target and at high quality is smoothed along its edges as it is put on the screen, the sky put in
    /// behind it on the way; medium draws it at a smaller size, softened only by the bilinear scaling up, and low at
    /// half, copied up two by two. The target put on the screen is the
    /// one drawn the frame before: reading the one just drawn would hold the drawing thread until a software
    /// rasteriser finished it, while the last frame's is long done, so the two overlap. The 3D picture is one
    /// frame behind the interface as a result.
    /// </summary>
    /// <param name="windowTint">A tint laid over the whole picture as it is put on the screen (colour and opacity).</param>
    /// <returns>Whether a 3D picture was put on the screen (and the tint with it).</returns>
    public static bool Draw(Engine.Engine engine, EngineColor? windowTint = null)
    {
        DrawCalls = 0;
        ChunksDrawn = 0;
        int width = Math.Max(Raylib.GetScreenWidth(), 1), height = Math.Max(Raylib.GetScreenHeight(), 1);
        if (Camera.main == null)
        {
            Raylib.ClearBackground(RlColor.Black);
            _lastFrameReady = false;
            return false;
        }
        float scale = RenderQuality.RenderScale;
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        if (!_hasFrameTarget || FrameTargets[0].Texture.Width != w || FrameTargets[0].Texture.Height != h)
        {
            UnloadFrameTargets();
            for (int i = 0; i < FrameTargets.Length; i++)
            {
                FrameTargets[i] = i == 0 ? Raylib.LoadRenderTexture(w, h) : LoadTargetOnDepth(FrameTargets[0].Depth, w, h, out BorrowsDepth[i]);
                Raylib.SetTextureFilter(FrameTargets[i].Texture, TextureFilter.Bilinear);
            }
            _hasFrameTarget = true;
            _lastFrameReady = false;
        }
        _drawInto ^= 1;
        Raylib.BeginTextureMode(FrameTargets[_drawInto]);
        FrameViews[_drawInto] = DrawScene(engine, w, h);
        Raylib.EndTextureMode();
        int shownAt = _lastFrameReady ? _drawInto ^ 1 : _drawInto;
        var shown = FrameTargets[shownAt];
        _lastFrameReady = true;

        if (RenderQuality.level == RenderQuality.Low && windowTint == null)
        {
            StretchIntoWindow(shown, w, h, width, height);
            DrawCalls++;
            return true;
        }
        // High smooths edges on the way and puts the sky in behind the scene; the scaled-down qualities, whose
        // frame has its sky, are filtered up. Both lay the tint.
        bool high = RenderQuality.level == RenderQuality.High;
        var (blit, tintAt) = high ? (_edgeSmooth, _locSmoothTint) : (_scaledBlit, _locBlitTint);
        var tint = windowTint ?? new EngineColor(0f, 0f, 0f, 0f);
        Raylib.SetShaderValue(blit, tintAt, new Vector4(tint.R, tint.G, tint.B, Math.Clamp(tint.A, 0f, 1f)), ShaderUniformDataType.Vec4);
        if (high) _smoothSky!.Set(FrameViews[shownAt]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(blit.Id);
        BindTexture(0, shown.Texture);
        SkyRenderer.Bind(DomeSlot);
        // The picture covers the window and is opaque: blending it would only read back what it overwrites. The
        // grid stands in the window's own coordinates (GL's, bottom up, as the target's rows are), so nothing flips.
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        // Only the sky needs the grid's cells; a plain stretch is two triangles.
        (high ? _grid : _quad)!.Draw();
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        return true;
    }

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>
    /// Low quality's way onto the screen: the half-size frame copied into the window by the library's framebuffer
    /// blit, each texel to two by two pixels, with no program and no filtering (measured 8 per cent less processor
    /// time a frame than the filtered stretch at 1280x720). Drawing the frame into a quarter of the window itself and
    /// stretching it from there would save the target too, but a blit whose source and destination overlap in one
    /// framebuffer is undefined in GL. A frame with a window tint takes the filtered stretch, which lays it.
    /// </summary>
    private static void StretchIntoWindow(RenderTexture2D shown, int w, int h, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, shown.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, width, height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    // Raylib-cs 7.0.2 declares rlBlitFramebuffer without its parameters: this is the function raylib exports.
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The window as a grid of cells in normalised device coordinates, for the sky and the final pass.</summary>
    private static DrawBuffer WindowGrid(int columns, int rows)
    {
        var vertices = new MeshVertex[(columns + 1) * (rows + 1)];
        for (int y = 0; y <= rows; y++)
        for (int x = 0; x <= columns; x++)
            vertices[y * (columns + 1) + x] = new MeshVertex(new Vector3(x * 2f / columns - 1f, y * 2f / rows - 1f, 0f), Vector3.UnitZ, MeshVertex.White, 0f);
        var indices = new ushort[columns * rows * 6];
        int k = 0;
        for (int y = 0; y < rows; y++)
        for (int x = 0; x < columns; x++)
        {
            ushort a = (ushort)(y * (columns + 1) + x), b = (ushort)(a + 1), c = (ushort)(a + columns + 1), d = (ushort)(c + 1);
            indices[k++] = a; indices[k++] = b; indices[k++] = d;
            indices[k++] = a; indices[k++] = d; indices[k++] = c;
        }
        return new DrawBuffer(vertices, indices, 0);
    }

    /// <summary>
    /// A colour target drawing against <paramref name="depth"/> (a depth render buffer another target owns); where
    /// the driver refuses the pair, a target with a depth buffer of its own.
    /// </summary>
    private static RenderTexture2D LoadTargetOnDepth(Texture2D depth, int w, int h, out bool borrowed)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id != 0)
        {
            Rlgl.EnableFramebuffer(target.Id);
            target.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            target.Depth = depth;
            Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(target.Id, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            bool complete = Rlgl.FramebufferComplete(target.Id);
            Rlgl.DisableFramebuffer();
            if (complete)
            {
                borrowed = true;
                return target;
            }
            UnloadTarget(target, borrowed: true);
        }
        borrowed = false;
        return Raylib.LoadRenderTexture(w, h);
    }

    private static void UnloadFrameTargets()
    {
        if (!_hasFrameTarget) return;
        for (int i = 0; i < FrameTargets.Length; i++)
        {
            UnloadTarget(FrameTargets[i], BorrowsDepth[i]);
            BorrowsDepth[i] = false;
        }
        _hasFrameTarget = false;
    }

    private static void UnloadTarget(RenderTexture2D target, bool borrowed)
    {
        // Raylib deletes whatever depth buffer a target has attached: a borrowed one is let go of first, or its
        // name would be deleted twice (and by then it may name a buffer made since).
        if (borrowed) Rlgl.FramebufferAttach(target.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Raylib.UnloadRenderTexture(target);
    }

    /// <summary>Draws the scene into the bound target; returns the view the sky behind it is to be seen from.</summary>
    private static SkyView DrawScene(Engine.Engine engine, int width, int height)
    {
        var camera = Camera.main!;
        float aspect = (float)width / height;
        var ct = camera.transform;
        Vector3 right = ct.right, up = ct.up, forward = ct.forward, eye = ct.position;
        var viewProjection = camera.worldToCameraMatrix * camera.ProjectionMatrix(aspect);
        var frustum = new Frustum(viewProjection);
        _eye = eye;
        _pixelsPerUnitAtOne = height * 0.5f / MathF.Tan(Mathf.Clamp(camera.fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);

        // Where the sky is to show, the frame starts uncovered (transparent black) and the final pass fills it.
        bool skybox = camera.clearFlags == CameraClearFlags.Skybox;
        Raylib.ClearBackground(skybox ? new RlColor(0, 0, 0, 0) : ToRaylib(camera.clearColor with { A = 1f }));
        var scenes = engine.Scenes;
        if (_staticChanged) MergeStatic(scenes);
        Gather(scenes, frustum);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        SetFrameUniforms(scenes, eye, viewProjection);
        if (skybox) SkyRenderer.Prepare(SkyRenderer.LookOf(-_frameLightDirection, _frameLightColor));
        // Nearest first, so that a software rasteriser's depth test skips the shading of what they hide: the
        // characters and the gun in the hands, then the level's chunks from the nearest, with the big ones
        // (ground, boundary walls) last whatever their distance.
        Rlgl.EnableShader(_shapeProgram.Id);
        for (int i = 0; i < SlotCount; i++) DrawList(i, Opaque[i]);
        Rlgl.EnableShader(_levelProgram.Id);
        if (_hasAtlas) BindTexture(AtlasSlot, _atlas);
        BindTexture(DetailSlot, _detail);
        ChunkOrder.Clear();
        for (int i = 0; i < Chunks.Count; i++)
        {
            var chunk = Chunks[i];
            if (!frustum.IntersectsBox(chunk.Min, chunk.Max)) continue;
            Vector3 size = chunk.Max - chunk.Min;
            float key = Vector3.DistanceSquared(Vector3.Clamp(eye, chunk.Min, chunk.Max), eye);
            if (MathF.Max(size.X, size.Z) > StaticMerge.CellSize * 1.5f) key += LastKey;
            ChunkOrder.Add((key, i));
        }
        ChunkOrder.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        // Low quality draws no surface detail and no bevels: at half the size its frame is mostly vertex work.
        bool bevels = RenderQuality.level >= RenderQuality.Medium;
        for (int k = 0; k < ChunkOrder.Count; k++)
        {
            var (bevelled, sharp, min, max) = Chunks[ChunkOrder[k].Index];
            bool near = bevels && Vector3.DistanceSquared(Vector3.Clamp(eye, min, max), eye) < BevelsWithin * BevelsWithin;
            (near ? bevelled : sharp).Draw();
            DrawCalls++;
            ChunksDrawn++;
        }

        Rlgl.DisableDepthMask();
        var view = SkyView.Of(right, up, forward, camera.fieldOfView, aspect);
        // At high quality the final pass puts the sky in; the smaller frames draw it here, where it costs fewer pixels.
        if (skybox && RenderQuality.level != RenderQuality.High) DrawSky(view);
        CoverageBlend();
        Rlgl.EnableShader(_shapeProgram.Id);
        DrawList(Slot(PrimitiveShape.Plane, coarse: false), Shadows);
        for (int i = 0; i < SlotCount; i++) DrawList(i, Translucent[i]);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();

        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        return view;
    }

    private static void DrawSky(in SkyView view)
    {
        _passSky!.Set(view);
        Rlgl.EnableShader(_skyPass.Id);
        SkyRenderer.Bind(DomeSlot);
        Rlgl.DisableBackfaceCulling();
        _grid!.Draw();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Translucent shapes blend their colour as usual but add their opacity to the frame's coverage (alpha), the
    /// way one layer is laid over another, so that over the uncovered sky a pixel keeps its part premultiplied and
    /// the final pass puts as much sky behind it as it lets through.
    /// </summary>
    private static void CoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void DrawList(int shape, InstanceList list)
    {
        if (list.Count == 0) return;
        Shapes[shape]!.Draw(list.AsSpan());
        DrawCalls++;
    }

    private static void SetFrameUniforms(SceneDirector scenes, Vector3 eye, in Matrix4x4 viewProjection)
    {
        var light = FindLight(scenes.Active.rootObjects) ?? FindLight(scenes.Persistent.rootObjects);
        Vector3 lightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Vector3 lightColor = Vector3.Zero;
        if (light != null)
        {
            lightDirection = light.direction.NormalizedOrZero();
            lightColor = Rgb(light.color) * MathF.Max(light.intensity, 0f);
        }
        _frameLightDirection = lightDirection == Vector3.Zero ? -Vector3.UnitY : lightDirection;
        _frameLightColor = lightColor;
        var transposed = Matrix4x4.Transpose(viewProjection);
        SetLitUniforms(_levelProgram, _levelUniforms!, transposed, lightDirection, lightColor, eye);
        SetLitUniforms(_shapeProgram, _shapeUniforms!, transposed, lightDirection, lightColor, eye);
        Raylib.SetShaderValue(_levelProgram, _locDetailOn, RenderQuality.level >= RenderQuality.Medium ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_levelProgram, _locLampGain, LampGain(_lampColor, Rgb(RenderSettings.ambientLight), Rgb(RenderSettings.skyTop)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shapeProgram, _locShapeLamp, _lampColor, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// What the level program multiplies a texel's lamp light by to add it to the ambient part of a vertex's light:
    /// the lamps' colour over the ambient light a face turned up gets (see the programs' ambient), so that on the
    /// ground, where the pools lie, the lamp adds its own colour times the surface's.
    /// </summary>
    internal static Vector3 LampGain(Vector3 lampColor, Vector3 ambient, Vector3 sky)
    {
        var up = Vector3.Max(ambient + sky * 0.16f, new Vector3(0.05f));
        return lampColor * LightAtlas.LampScale / up;
    }

    // Raylib hands matrices to GL in the column-vector convention; System.Numerics uses row vectors: the caller
    // passes the transpose.
    private static void SetLitUniforms(Shader s, LitUniforms at, in Matrix4x4 viewProjection, Vector3 lightDirection, Vector3 lightColor, Vector3 eye)
    {
        Raylib.SetShaderValueMatrix(s, at.ViewProjection, viewProjection);
        Raylib.SetShaderValue(s, at.LightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.Ambient, Rgb(RenderSettings.ambientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.HemiSky, Rgb(RenderSettings.skyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.HemiGround, Rgb(RenderSettings.groundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.ViewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.FogOn, RenderSettings.fog ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, at.FogColor, Rgb(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.FogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance), ShaderUniformDataType.Vec2);
    }

    /// <summary>The first enabled light of an active object: the scene's sun.</summary>
    private static Light? FindLight(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindLight(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static Light? FindLight(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return null;
        var light = go.GetComponent<Light>();
        if (light != null && light.enabled) return light;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindLight(children[i].gameObject);
            if (found != null) return found;
        }
        return null;
    }

    // ---------------- gathering ----------------

    /// <summary>Static shapes the merge takes: lit and opaque (unlit and translucent ones are drawn as instances).</summary>
    private static bool Mergeable(PrimitiveRenderer r) => r.isStatic && !r.unlit && r.color.A >= 0.999f;

    private static void Gather(SceneDirector scenes, in Frustum frustum)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            Opaque[i].Clear();
            Translucent[i].Clear();
        }
        Shadows.Clear();
        Grounded.Clear();
        _mergedSeen = 0;
        GatherTree(scenes.Active.rootObjects, frustum);
        GatherTree(scenes.Persistent.rootObjects, frustum);
        // A merged shape turned off or destroyed: merge again on the next frame. Until then it is still drawn,
        // for one frame at most.
        if (_mergedSeen != Merged.Count) _staticChanged = true;
        if (Grounded.Count > 0) GatherContactShadows(frustum);
        Grounded.Clear();
        GatherLampGlows(frustum);
    }

    /// <summary>Across a lamp's glow, metres, at full strength, and how far in front of the head it hangs.</summary>
    private const float LampGlowSize = 1.8f;
    private const float LampGlowLift = 0.35f;

    /// <summary>
    /// A soft disc of the lamps' colour round each lit lamp head, turned to the eye and drawn with the contact
    /// shadows (the same plane, the same draw), so the head reads as alight from any side and distance.
    /// </summary>
    private static void GatherLampGlows(in Frustum frustum)
    {
        if (BakeLamps.Count == 0 || Camera.main is not { } camera) return;
        var view = camera.transform;
        Vector3 right = view.right, up = view.up;
        var glow = new EngineColor(MathF.Min(1f, 0.55f + 0.45f * _lampColor.X), MathF.Min(1f, 0.55f + 0.45f * _lampColor.Y), MathF.Min(1f, 0.55f + 0.45f * _lampColor.Z), 0f);
        for (int i = 0; i < BakeLamps.Count; i++)
        {
            var lamp = BakeLamps[i];
            Vector3 toEye = _eye - lamp.Position;
            float distance = toEye.Length();
            if (distance < 0.5f) continue;
            toEye /= distance;
            // A little larger far off, so a distant lamp still shows a point of light.
            float size = LampGlowSize * (1f + distance / 60f) * MathF.Min(1f, 0.4f + 0.3f * lamp.Intensity);
            Vector3 at = lamp.Position + toEye * LampGlowLift;
            if (!frustum.IntersectsSphere(at, size)) continue;
            var model = new Matrix4x4(
                right.X * size, right.Y * size, right.Z * size, 0f,
                toEye.X, toEye.Y, toEye.Z, 0f,
                up.X * size, up.Y * size, up.Z * size, 0f,
                at.X, at.Y, at.Z, 1f);
            Shadows.Add(MeshInstance.Glow(model, glow with { A = MathF.Min(0.85f, 0.3f + 0.2f * lamp.Intensity) }));
        }
    }

    private static int _mergedSeen;

    private static void GatherTree(IReadOnlyList<GameObject> roots, in Frustum frustum)
    {
        for (int i = 0; i < roots.Count; i++) GatherObject(roots[i], frustum);
    }

    // Walks down only through active objects, so activeInHierarchy never has to climb back up.
    private static void GatherObject(GameObject go, in Frustum frustum)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var r = go.GetComponent<PrimitiveRenderer>();
        if (r != null && r.enabled) GatherRenderer(r, frustum);
        var capsule = go.GetComponent<CapsuleCollider>();
        if (capsule != null && capsule.enabled && !capsule.isTrigger) Grounded.Add(capsule);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) GatherObject(children[i].gameObject, frustum);
    }

    private static void GatherRenderer(PrimitiveRenderer r, in Frustum frustum)
    {
        if (Mergeable(r))
        {
            if (Merged.Contains(r))
            {
                _mergedSeen++;
                return;
            }
            // A static shape that appeared since the last merge is drawn on its own until the next one.
            _staticChanged = true;
        }
        var model = r.transform.localToWorldMatrix;
        float radius = BoundingRadius(r.shape, model);
        if (!frustum.IntersectsSphere(model.Translation, radius)) return;
        bool coarse = ShapeGeometry.IsRound(r.shape) && radius * _pixelsPerUnitAtOne < CoarseBelowPixels * Vector3.Distance(model.Translation, _eye);
        int slot = Slot(r.shape, coarse);
        var list = r.color.A < 0.999f ? Translucent[slot] : Opaque[slot];
        float lamp = r.unlit || BakeLamps.Count == 0 ? 0f : LampPools.Around(BakeLamps, model.Translation);
        list.Add(new MeshInstance(model, r.color, r.unlit, false, lamp));
    }

    private static int Slot(PrimitiveShape shape, bool coarse) => (int)shape * Cuts + (coarse ? 0 : 1);

    /// <summary>Radius of a sphere around a unit shape under this matrix (its longest axis, times the shape's reach).</summary>
    internal static float BoundingRadius(PrimitiveShape shape, in Matrix4x4 model)
    {
        float x = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float y = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float z = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        float longest = MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
        float reach = shape switch
        {
            PrimitiveShape.Sphere => 0.5f,
            PrimitiveShape.Capsule => 1f,
            PrimitiveShape.Plane => 0.7072f,
            PrimitiveShape.Cylinder => 0.7072f,
            _ => 0.8661f,
        };
        return longest * reach;
    }

    /// <summary>Merges every static shape of the loaded scenes into chunks, replacing the last merge.</summary>
    private static void MergeStatic(SceneDirector scenes)
    {
        _staticChanged = false;
        ClearChunks();
        StaticSeen.Clear();
        CollectStatic(scenes.Active.rootObjects);
        CollectStatic(scenes.Persistent.rootObjects);
        if (StaticSeen.Count == 0) return;
        var parts = new List<StaticPart>(StaticSeen.Count);
        for (int i = 0; i < StaticSeen.Count; i++)
        {
            var r = StaticSeen[i];
            var model = r.transform.localToWorldMatrix;
            parts.Add(new StaticPart(r.shape, model, r.color, SurfaceDetail(r.shape, model), r.pattern));
            Merged.Add(r);
        }
        int vertices = 0, sharpVertices = 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _bakeToSun = -BakeSunDirection(scenes);
        BakeLamps.Clear();
        CollectLamps(scenes.Active.rootObjects);
        CollectLamps(scenes.Persistent.rootObjects);
        _lampColor = BakeLamps.Count > 0 ? BakeLamps[0].Color : Vector3.Zero;
        var merged = StaticMerge.Build(parts, MergeGeometry, StaticMerge.CellSize, BakeLight, BakeLamps.Count > 0 ? BakeLamp : null, EdgeBevel, _bakeToSun, GroundHeight);
        foreach (var chunk in merged.Chunks)
        {
            var buffer = new DrawBuffer(chunk.Vertices.ToArray(), chunk.Indices.ToArray(), 0);
            var sharp = chunk.Sharp is { } plain ? new DrawBuffer(plain.Vertices.ToArray(), plain.Indices.ToArray(), 0) : buffer;
            Chunks.Add((buffer, sharp, chunk.Min, chunk.Max));
            vertices += chunk.Vertices.Count;
            sharpVertices += (chunk.Sharp ?? chunk).Vertices.Count;
        }
        _atlas = LoadTexture(merged.Atlas.Texels, LightAtlas.Width, merged.Atlas.Height, PixelFormat.UncompressedR8G8B8A8, mipmaps: false, repeat: false);
        _hasAtlas = true;
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Debug.Log($"Static shapes merged: {parts.Count} shapes into {Chunks.Count} chunks of {vertices} vertices ({sharpVertices} with sharp edges), light baked into {LightAtlas.Width}x{merged.Atlas.Height} texels in {ms:0} ms"
            + (BakeLamps.Count > 0 ? $" with {BakeLamps.Count} lamps" : ""));
        StaticSeen.Clear();
    }

    // ---------------- baked light ----------------

    /// <summary>Characters and what they carry cast no baked light: they move.</summary>
    private static readonly int BakeMask = ~((1 << Fireline.Game.Npc.SoldierTemplates.NpcLayer) | (1 << Fireline.Game.Npc.SoldierTemplates.DeadBodyLayer)
        | (1 << Fireline.Kit.PlayerWeapons.PlayerLayer) | (1 << Fireline.Kit.PlayerWeapons.WeaponLayer));
    /// <summary>How wide the level boxes' edges are cut, metres (thin ones less, see <see cref="StaticMerge.BevelOf"/>).</summary>
    private const float EdgeBevel = 0.06f;
    /// <summary>
    /// Top of the ground every scene stands on (no view goes below it): box faces turned down at or under it are
    /// left out of the merge.
    /// </summary>
    private const float GroundHeight = 0f;
    /// <summary>
    /// A chunk this near the eye, metres, is drawn with its bevels; farther off a bevel is two or three pixels at
    /// most, and the chunk's sharp copy saves their vertices.
    /// </summary>
    private const float BevelsWithin = 16f;
    /// <summary>How far a corner's walls darken it, metres, and how dark a fully closed corner gets.</summary>
    private const float OcclusionReach = 2.2f;
    private const float OcclusionStrength = 0.5f;
    private static Vector3 _bakeToSun = Vector3.UnitY;

    private static Vector3 BakeSunDirection(SceneDirector scenes)
    {
        var light = FindLight(scenes.Active.rootObjects) ?? FindLight(scenes.Persistent.rootObjects);
        var d = light != null ? light.direction.NormalizedOrZero() : Vector3.Zero;
        return d == Vector3.Zero ? -Vector3.UnitY : d;
    }

    /// <summary>
    /// A merged vertex's light: one ray towards the sun for its shadow (faces turned from the sun need none), and
    /// five short rays spread over its side for how enclosed it is.
    /// </summary>
    private static (float Sun, float Open) BakeLight(Vector3 position, Vector3 normal)
    {
        Vector3 from = position + normal * 0.04f;
        float sun = 1f;
        if (Vector3.Dot(normal, _bakeToSun) > 0.01f && Physics.Raycast(from + _bakeToSun * 0.02f, _bakeToSun, out _, 150f, BakeMask)) sun = 0f;

        // The rays all stay inside the ball of their length's radius standing on the surface there (which the
        // surface itself does not reach): when nothing is in it, the point is fully open, and most of a level is.
        if (!Physics.CheckSphere(from + normal * OcclusionReach, OcclusionReach, BakeMask)) return (sun, 1f);
        Vector3 side = MathF.Abs(normal.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) : Vector3.UnitX;
        Vector3 other = Vector3.Cross(normal, side);
        float closed = 0f;
        for (int k = 0; k < 5; k++)
        {
            // Straight out, then four directions 60 degrees off it.
            Vector3 dir = k == 0 ? normal : Vector3.Normalize(normal * 0.5f + (k switch { 1 => side, 2 => -side, 3 => other, _ => -other }) * 0.866f);
            if (Physics.Raycast(from, dir, out var hit, OcclusionReach, BakeMask)) closed += 1f - hit.distance / OcclusionReach;
        }
        return (sun, 1f - OcclusionStrength * closed / 5f);
    }

    private static readonly List<LampPools.Lamp> BakeLamps = new();
    private static Vector3 _lampColor;

    private static void CollectLamps(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) CollectLamps(roots[i]);
    }

    private static void CollectLamps(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var lamp = go.GetComponent<LampLight>();
        if (lamp != null && lamp.enabled && lamp.intensity > 0f && lamp.range > 0f)
            BakeLamps.Add(new LampPools.Lamp(go.transform.position, lamp.range, lamp.intensity, Rgb(lamp.color)));
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectLamps(children[i].gameObject);
    }

    private static float BakeLamp(Vector3 position, Vector3 normal) => LampPools.Light(BakeLamps, position, normal, BakeMask);

    private static void CollectStatic(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) CollectStatic(roots[i]);
    }

    private static void CollectStatic(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var r = go.GetComponent<PrimitiveRenderer>();
        if (r != null && r.enabled && Mergeable(r)) StaticSeen.Add(r);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectStatic(children[i].gameObject);
    }

    /// <summary>
    /// How strongly noise breaks up a shape's surface: faint on props and body parts, full on the walls and ground
    /// that fill most of the frame. Judged by the second-longest world extent, so long thin posts stay faint.
    /// </summary>
    internal static float SurfaceDetail(PrimitiveShape shape, in Matrix4x4 model)
    {
        float x = new Vector3(model.M11, model.M12, model.M13).Length();
        float y = new Vector3(model.M21, model.M22, model.M23).Length();
        float z = new Vector3(model.M31, model.M32, model.M33).Length();
        float second;
        if (shape == PrimitiveShape.Plane) second = MathF.Min(x, z);
        else second = MathF.Max(MathF.Min(x, y), MathF.Min(MathF.Max(x, y), z));
        return 0.2f + 0.8f * Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(1.5f, 6f, second));
    }

    /// <summary>
    /// A soft dark disc on the ground under each character, darker and tighter the closer its feet are to the
    /// ground. The ground is found with one downward ray that ignores the character's own layer.
    /// </summary>
    private static void GatherContactShadows(in Frustum frustum)
    {
        for (int i = 0; i < Grounded.Count; i++)
        {
            var capsule = Grounded[i];
            var t = capsule.transform;
            Vector3 s = t.lossyScale;
            float radius = MathF.Abs(capsule.radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            Vector3 centre = t.TransformPoint(capsule.center);
            float feet = centre.Y - MathF.Abs(capsule.height * s.Y) * 0.5f;
            if (!FindGround(t, centre, centre.Y - feet + ContactShadowReach, out var hit)) continue;
            if (hit.normal.Y < 0.6f) continue;
            float height = MathF.Max(feet - hit.point.Y, 0f);
            float strength = ContactShadowAlpha * (1f - height / ContactShadowFade);
            if (strength <= 0.01f) continue;
            float size = MathF.Max(radius, 0.2f) * (3.4f + 1.2f * height);
            var ground = new Vector3(centre.X, hit.point.Y + 0.02f, centre.Z);
            if (!frustum.IntersectsSphere(ground, size)) continue;
            var model = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(ground);
            Shadows.Add(new MeshInstance(model, new EngineColor(0f, 0f, 0f, strength), false, true));
        }
    }

    /// <summary>
    /// The first surface below a character that is not part of it. The ray starts inside the character's own
    /// capsule, which it therefore passes; other colliders of its body (a head, a carried prop) are stepped past.
    /// </summary>
    private static bool FindGround(Fireline.Engine.Transform character, Vector3 origin, float reach, out RaycastHit hit)
    {
        for (int tries = 0; tries < 4; tries++)
        {
            if (!Physics.Raycast(origin, -Vector3.UnitY, out hit, reach)) return false;
            if (!hit.collider.transform.IsChildOf(character)) return true;
            float step = hit.distance + 0.01f;
            origin.Y -= step;
            reach -= step;
            if (reach <= 0f) return false;
        }
        hit = default;
        return false;
    }

    internal static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}

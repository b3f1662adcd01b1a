using System.Numerics;
using Fireline.Engine;
using Raylib_cs;
using EngineColor = Fireline.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// Draws the active scene and the objects kept across loads from <see cref="Camera.main"/>: the sky gradient,
/// then every enabled <see cref="PrimitiveRenderer"/> of an active object, lit by one directional light with
/// ambient and distance fog. Meshes are built once; drawing reads the scene and never changes it.
/// </summary>
/// <remarks>
/// The engine's world is left-handed (X right, Y up, Z forward). The camera's projection maps view Z into the
/// screen, so no axis is mirrored and right stays right; but that reads Raylib's counter-clockwise meshes as
/// clockwise on screen, so the 3D pass culls front faces (in GL's terms) instead of back faces.
/// </remarks>
public static unsafe class SceneRenderer
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Mesh[] Meshes = new Mesh[Enum.GetValues<PrimitiveShape>().Length];
    private static Material _material;
    private static Shader _lit;
    private static Shader _sky;
    private static bool _loaded;

    private static int _locLightDirection, _locLightColor, _locAmbient, _locViewPosition, _locUnlit, _locFogOn, _locFogColor, _locFogRange;
    private static int _locHemiSky, _locHemiGround, _locDetail, _locContactShadow;
    private static int _locResolution, _locRight, _locUp, _locForward, _locTanHalfFov, _locSkyTop, _locSkyHorizon, _locGround;
    private static float _unlitUniform = -1f;
    private static float _detailUniform = -1f;

    // Transparent shapes are drawn after the opaque ones; this list is reused every frame.
    private static readonly List<PrimitiveRenderer> Transparent = new(64);
    // Characters (capsule colliders) found while walking the tree this frame, to get a contact shadow each.
    // Gathered in the walk itself so soldiers spawned mid-mission are covered without a separate cache.
    private static readonly List<CapsuleCollider> Grounded = new(64);

    /// <summary>Darkness of a contact shadow right under a character standing on the ground.</summary>
    private const float ContactShadowAlpha = 0.55f;
    /// <summary>Above this height over the ground a character casts no contact shadow.</summary>
    private const float ContactShadowFade = 1.6f;
    /// <summary>How far below a character's feet the ground is looked for.</summary>
    private const float ContactShadowReach = 4f;

    public static void Load()
    {
        if (_loaded) return;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locLightDirection = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locViewPosition = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locFogOn = Raylib.GetShaderLocation(_lit, "fogOn");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locHemiSky = Raylib.GetShaderLocation(_lit, "hemiSky");
        _locHemiGround = Raylib.GetShaderLocation(_lit, "hemiGround");
        _locDetail = Raylib.GetShaderLocation(_lit, "surfaceDetail");
        _locContactShadow = Raylib.GetShaderLocation(_lit, "contactShadow");
        _locResolution = Raylib.GetShaderLocation(_sky, "resolution");
        _locRight = Raylib.GetShaderLocation(_sky, "cameraRight");
        _locUp = Raylib.GetShaderLocation(_sky, "cameraUp");
        _locForward = Raylib.GetShaderLocation(_sky, "cameraForward");
        _locTanHalfFov = Raylib.GetShaderLocation(_sky, "tanHalfFov");
        _locSkyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _locGround = Raylib.GetShaderLocation(_sky, "groundColor");

        foreach (var shape in Enum.GetValues<PrimitiveShape>()) Meshes[(int)shape] = Upload(ShapeGeometry.Create(shape));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _unlitUniform = -1f;
        _detailUniform = -1f;
        _loaded = true;
    }

    public static void Unload()
    {
        if (!_loaded) return;
        for (int i = 0; i < Meshes.Length; i++) Raylib.UnloadMesh(Meshes[i]);
        // The material's shader is ours: hand the material Raylib's default back so it is unloaded once.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        if (_hasLowTarget) Raylib.UnloadRenderTexture(_lowTarget);
        _hasLowTarget = false;
        _loaded = false;
    }

    private static Mesh Upload(ShapeGeometry g)
    {
        var mesh = new Mesh(g.Positions.Count, g.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.Positions.Count; i++) { v[i] = g.Positions[i]; n[i] = g.Normals[i]; }
        for (int i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // Below high quality the 3D frame is drawn into a smaller target and scaled up (RenderQuality).
    private static RenderTexture2D _lowTarget;
    private static bool _hasLowTarget;

    /// <summary>Draw calls the last <see cref="Draw"/> made (meshes, sky, the scaled-up blit).</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Draws the 3D part of a frame; call between BeginDrawing and EndDrawing, before the UI.</summary>
    public static void Draw(Engine.Engine engine)
    {
        DrawCalls = 0;
        int width = Math.Max(Raylib.GetScreenWidth(), 1), height = Math.Max(Raylib.GetScreenHeight(), 1);
        float scale = RenderQuality.RenderScale;
        if (scale >= 0.999f || Camera.main == null)
        {
            DrawScene(engine, width, height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            return;
        }
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        if (!_hasLowTarget || _lowTarget.Texture.Width != w || _lowTarget.Texture.Height != h)
        {
            if (_hasLowTarget) Raylib.UnloadRenderTexture(_lowTarget);
            _lowTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_lowTarget.Texture, TextureFilter.Bilinear);
            _hasLowTarget = true;
        }
        Raylib.BeginTextureMode(_lowTarget);
        DrawScene(engine, w, h, w, h);
        Raylib.EndTextureMode();
        // Render textures come out upside down in GL's convention: flip while scaling up.
        DrawCalls++;
        Raylib.DrawTexturePro(_lowTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
    }

    private static void DrawScene(Engine.Engine engine, int width, int height, int pixelWidth, int pixelHeight)
    {
        var camera = Camera.main;
        if (camera == null)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        float aspect = (float)width / height;
        var ct = camera.transform;
        Vector3 right = ct.right, up = ct.up, forward = ct.forward, eye = ct.position;

        Raylib.ClearBackground(ToRaylib(camera.clearColor));
        if (camera.clearFlags == CameraClearFlags.Skybox) DrawSky(right, up, forward, camera.fieldOfView, aspect, width, height, pixelWidth, pixelHeight);

        // Raylib keeps matrices in the column-vector convention; System.Numerics uses row vectors: transpose.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.ProjectionMatrix(aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.worldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        var scenes = engine.Scenes;
        SetFrameUniforms(scenes, eye);
        Transparent.Clear();
        Grounded.Clear();
        DrawTree(scenes.Active.rootObjects);
        DrawTree(scenes.Persistent.rootObjects);
        if (Grounded.Count > 0)
        {
            Rlgl.DisableDepthMask();
            DrawContactShadows();
            Rlgl.EnableDepthMask();
            Grounded.Clear();
        }
        if (Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < Transparent.Count; i++) DrawOne(Transparent[i]);
            Rlgl.EnableDepthMask();
            Transparent.Clear();
        }

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private static void DrawSky(Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect, int width, int height, int pixelWidth, int pixelHeight)
    {
        float tanY = MathF.Tan(Mathf.Clamp(fov, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        var resolution = new Vector2(pixelWidth, pixelHeight);
        Raylib.SetShaderValue(_sky, _locResolution, resolution, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _locRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locTanHalfFov, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _locSkyTop, Rgb(RenderSettings.skyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyHorizon, Rgb(RenderSettings.skyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locGround, Rgb(RenderSettings.groundColor), ShaderUniformDataType.Vec3);
        DrawCalls++;
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib.EndShaderMode();
    }

    private static void SetFrameUniforms(SceneDirector scenes, Vector3 eye)
    {
        var light = FindLight(scenes.Active.rootObjects) ?? FindLight(scenes.Persistent.rootObjects);
        Vector3 lightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Vector3 lightColor = Vector3.Zero;
        if (light != null)
        {
            lightDirection = light.direction.NormalizedOrZero();
            lightColor = Rgb(light.color) * MathF.Max(light.intensity, 0f);
        }
        Raylib.SetShaderValue(_lit, _locLightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, Rgb(RenderSettings.ambientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locHemiSky, Rgb(RenderSettings.skyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locHemiGround, Rgb(RenderSettings.groundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locContactShadow, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locViewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogOn, RenderSettings.fog ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locFogColor, Rgb(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance), ShaderUniformDataType.Vec2);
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

    private static void DrawTree(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) DrawObject(roots[i]);
    }

    // Walks down only through active objects, so activeInHierarchy never has to climb back up.
    private static void DrawObject(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var r = go.GetComponent<PrimitiveRenderer>();
        if (r != null && r.enabled)
        {
            if (r.color.A < 0.999f) Transparent.Add(r);
            else DrawOne(r);
        }
        var capsule = go.GetComponent<CapsuleCollider>();
        if (capsule != null && capsule.enabled && !capsule.isTrigger) Grounded.Add(capsule);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i].gameObject);
    }

    private static void DrawOne(PrimitiveRenderer r)
    {
        SetUnlit(r.unlit ? 1f : 0f);
        var model = r.transform.localToWorldMatrix;
        // Translucent shapes (glass, smoke, effects) stay clean; opaque ones get detail by their size.
        SetDetail(r.unlit || r.color.A < 0.999f ? 0f : SurfaceDetail(r.shape, model));
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.color);
        DrawCalls++;
        Raylib.DrawMesh(Meshes[(int)r.shape], _material, Matrix4x4.Transpose(model));
    }

    private static void SetUnlit(float unlit)
    {
        if (unlit == _unlitUniform) return;
        Raylib.SetShaderValue(_lit, _locUnlit, unlit, ShaderUniformDataType.Float);
        _unlitUniform = unlit;
    }

    private static void SetDetail(float detail)
    {
        if (detail == _detailUniform) return;
        Raylib.SetShaderValue(_lit, _locDetail, detail, ShaderUniformDataType.Float);
        _detailUniform = detail;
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
    private static void DrawContactShadows()
    {
        SetUnlit(0f);
        Raylib.SetShaderValue(_lit, _locContactShadow, 1f, ShaderUniformDataType.Float);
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
            var model = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(centre.X, hit.point.Y + 0.02f, centre.Z);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(new EngineColor(0f, 0f, 0f, strength));
            DrawCalls++;
            Raylib.DrawMesh(Meshes[(int)PrimitiveShape.Plane], _material, Matrix4x4.Transpose(model));
        }
        Raylib.SetShaderValue(_lit, _locContactShadow, 0f, ShaderUniformDataType.Float);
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

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}

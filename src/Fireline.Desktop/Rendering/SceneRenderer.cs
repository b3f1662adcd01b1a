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
    private static int _locResolution, _locRight, _locUp, _locForward, _locTanHalfFov, _locSkyTop, _locSkyHorizon, _locGround;
    private static float _unlitUniform = -1f;

    // Transparent shapes are drawn after the opaque ones; this list is reused every frame.
    private static readonly List<PrimitiveRenderer> Transparent = new(64);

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

    /// <summary>Draws the 3D part of a frame; call between BeginDrawing and EndDrawing, before the UI.</summary>
    public static void Draw(Engine.Engine engine)
    {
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
        DrawTree(scenes.Active.rootObjects);
        DrawTree(scenes.Persistent.rootObjects);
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
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i].gameObject);
    }

    private static void DrawOne(PrimitiveRenderer r)
    {
        float unlit = r.unlit ? 1f : 0f;
        if (unlit != _unlitUniform)
        {
            Raylib.SetShaderValue(_lit, _locUnlit, unlit, ShaderUniformDataType.Float);
            _unlitUniform = unlit;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.color);
        Raylib.DrawMesh(Meshes[(int)r.shape], _material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}

using System.Numerics;
using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// The sky behind the scene: one triangle over the whole screen just in front of the far plane, drawn after the
/// opaque geometry so that only the pixels where the sky shows are shaded. Loaded and unloaded with
/// <see cref="SceneRenderer"/>.
/// </summary>
/// <remarks>
/// Working the slow parts out at the vertices of a screen grid instead (gradient, glow, cloud coordinates) was
/// measured: the processor time a frame stayed the same, since on a software rasteriser the extra interpolated
/// values cost what the per-pixel arithmetic did, and the grid's triangles added to the drawing thread's work.
/// </remarks>
internal static class SkyRenderer
{
    private const int CloudSize = 256;

    private static Shader _sky;
    private static DrawBuffer? _triangle;
    private static Texture2D _clouds;
    private static bool _loaded;
    private static int _locRight, _locUp, _locForward, _locTanHalfFov, _locSkyTop, _locSkyHorizon, _locGround;
    private static int _locToSun, _locSunColor, _locCloudCover;

    public static void Load(int cloudSlot)
    {
        if (_loaded) return;
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _locRight = Raylib.GetShaderLocation(_sky, "cameraRight");
        _locUp = Raylib.GetShaderLocation(_sky, "cameraUp");
        _locForward = Raylib.GetShaderLocation(_sky, "cameraForward");
        _locTanHalfFov = Raylib.GetShaderLocation(_sky, "tanHalfFov");
        _locSkyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _locGround = Raylib.GetShaderLocation(_sky, "groundColor");
        _locToSun = Raylib.GetShaderLocation(_sky, "toSun");
        _locSunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _locCloudCover = Raylib.GetShaderLocation(_sky, "cloudCover");
        Raylib.SetShaderValue(_sky, Raylib.GetShaderLocation(_sky, "cloudTexture"), cloudSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_sky, Raylib.GetShaderLocation(_sky, "cloudPeriod"), SurfaceTextures.CloudPeriod, ShaderUniformDataType.Float);
        _clouds = SceneRenderer.LoadTexture(SurfaceTextures.Clouds(CloudSize), CloudSize, CloudSize, PixelFormat.UncompressedR8G8B8A8, mipmaps: true, repeat: true);
        MeshVertex[] corners =
        {
            new(new Vector3(-1, -1, 0), Vector3.UnitZ, MeshVertex.White, 0f),
            new(new Vector3(3, -1, 0), Vector3.UnitZ, MeshVertex.White, 0f),
            new(new Vector3(-1, 3, 0), Vector3.UnitZ, MeshVertex.White, 0f),
        };
        _triangle = new DrawBuffer(corners, new ushort[] { 0, 1, 2 }, 0);
        _loaded = true;
    }

    public static void Unload()
    {
        if (!_loaded) return;
        _triangle!.Unload();
        _triangle = null;
        Raylib.UnloadShader(_sky);
        Raylib.UnloadTexture(_clouds);
        _loaded = false;
    }

    /// <summary>
    /// Draws the sky into the bound target with depth testing on; depth writes are left as they were found.
    /// </summary>
    /// <param name="toSun">Unit direction towards the sun.</param>
    /// <returns>The draw calls made.</returns>
    public static int Draw(Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect, int cloudSlot, Vector3 toSun, Vector3 sunColor)
    {
        float tanY = MathF.Tan(Mathf.Clamp(fov, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        Raylib.SetShaderValue(_sky, _locRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locTanHalfFov, new Vector2(tanY * aspect, tanY), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _locSkyTop, SceneRenderer.Rgb(RenderSettings.skyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyHorizon, SceneRenderer.Rgb(RenderSettings.skyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locGround, SceneRenderer.Rgb(RenderSettings.groundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locToSun, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locCloudCover, Math.Clamp(RenderSettings.cloudCover, 0f, 1f), ShaderUniformDataType.Float);
        Rlgl.EnableShader(_sky.Id);
        SceneRenderer.BindTexture(cloudSlot, _clouds);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _triangle!.Draw();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }
}

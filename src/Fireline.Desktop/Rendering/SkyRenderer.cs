using System.Numerics;
using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// The sky behind the scene: a screen-covering grid for the gradient and the clouds, and a square round the sun for
/// its disc and halo. Both are drawn after the opaque geometry, just in front of the far plane, so only the pixels
/// where the sky shows are shaded. Loaded and unloaded with <see cref="SceneRenderer"/>.
/// </summary>
internal static class SkyRenderer
{
    // Cells of the grid across and down the screen: fine enough that the gradient near the horizon and the glow
    // round the sun interpolate without showing the grid, coarse enough that its vertices cost next to nothing.
    private const int Columns = 24, Rows = 16;
    /// <summary>Half the side of the sun's square, as a tangent of the angle from the sun (about 12 degrees).</summary>
    internal const float SunReach = 0.21f;
    private const int CloudSize = 256;

    private static Shader _sky, _sun;
    private static DrawBuffer? _grid, _sunSquare;
    private static Texture2D _clouds;
    private static bool _loaded;
    private static Locations _skyAt, _sunAt;
    private static int _locSkyTop, _locSkyHorizon, _locGround;

    private readonly struct Locations
    {
        public readonly int Right, Up, Forward, TanHalfFov, ToSun, SunColor, CloudCover;

        public Locations(Shader s)
        {
            Right = Raylib.GetShaderLocation(s, "cameraRight");
            Up = Raylib.GetShaderLocation(s, "cameraUp");
            Forward = Raylib.GetShaderLocation(s, "cameraForward");
            TanHalfFov = Raylib.GetShaderLocation(s, "tanHalfFov");
            ToSun = Raylib.GetShaderLocation(s, "toSun");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            CloudCover = Raylib.GetShaderLocation(s, "cloudCover");
        }
    }

    public static void Load(int cloudSlot)
    {
        if (_loaded) return;
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _sun = Raylib.LoadShaderFromMemory(Shaders.SunVertex, Shaders.SunFragment);
        _skyAt = new Locations(_sky);
        _sunAt = new Locations(_sun);
        _locSkyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _locGround = Raylib.GetShaderLocation(_sky, "groundColor");
        Raylib.SetShaderValue(_sky, Raylib.GetShaderLocation(_sky, "cloudTexture"), cloudSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_sky, Raylib.GetShaderLocation(_sky, "cloudPeriod"), SurfaceTextures.CloudPeriod, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sun, Raylib.GetShaderLocation(_sun, "reach"), SunReach, ShaderUniformDataType.Float);
        _clouds = SceneRenderer.LoadTexture(SurfaceTextures.Clouds(CloudSize), CloudSize, CloudSize, PixelFormat.UncompressedR8G8B8A8, mipmaps: true, repeat: true);
        _grid = Grid(Columns, Rows);
        _sunSquare = Grid(1, 1);
        _loaded = true;
    }

    public static void Unload()
    {
        if (!_loaded) return;
        _grid!.Unload();
        _sunSquare!.Unload();
        _grid = _sunSquare = null;
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_sun);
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
        var tanHalfFov = new Vector2(tanY * aspect, tanY);
        float cover = Math.Clamp(RenderSettings.cloudCover, 0f, 1f);
        SetShared(_sky, _skyAt, right, up, forward, tanHalfFov, toSun, sunColor, cover);
        Raylib.SetShaderValue(_sky, _locSkyTop, Rgb(RenderSettings.skyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyHorizon, Rgb(RenderSettings.skyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locGround, Rgb(RenderSettings.groundColor), ShaderUniformDataType.Vec3);

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_sky.Id);
        SceneRenderer.BindTexture(cloudSlot, _clouds);
        _grid!.Draw();
        int calls = 1;
        if (SunInView(forward, tanHalfFov, toSun))
        {
            // Set before the program: changing the blend mode flushes Raylib's own batch, which rebinds its program.
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            SetShared(_sun, _sunAt, right, up, forward, tanHalfFov, toSun, sunColor, cover);
            Rlgl.EnableShader(_sun.Id);
            _sunSquare!.Draw();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            calls++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return calls;
    }

    /// <summary>Whether any of the sun's square can be on the screen: its centre within the view's corner angle plus its own reach.</summary>
    internal static bool SunInView(Vector3 forward, Vector2 tanHalfFov, Vector3 toSun)
    {
        float corner = MathF.Atan(tanHalfFov.Length()) + MathF.Atan(SunReach * MathF.Sqrt(2f));
        return corner >= MathF.PI || Vector3.Dot(forward, toSun) > MathF.Cos(corner);
    }

    private static void SetShared(Shader s, in Locations at, Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalfFov, Vector3 toSun, Vector3 sunColor, float cover)
    {
        Raylib.SetShaderValue(s, at.Right, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.Up, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.Forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.TanHalfFov, tanHalfFov, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, at.ToSun, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, at.CloudCover, cover, ShaderUniformDataType.Float);
    }

    /// <summary>A grid of columns by rows cells over -1..1 in x and y.</summary>
    private static DrawBuffer Grid(int columns, int rows)
    {
        var vertices = new MeshVertex[(columns + 1) * (rows + 1)];
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
                vertices[r * (columns + 1) + c] = new MeshVertex(new Vector3(-1f + 2f * c / columns, -1f + 2f * r / rows, 0f), Vector3.UnitZ, MeshVertex.White, 0f);
        var indices = new ushort[columns * rows * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                ushort a = (ushort)(r * (columns + 1) + c), b = (ushort)(a + 1), d = (ushort)(a + columns + 1), e = (ushort)(d + 1);
                indices[k++] = a; indices[k++] = b; indices[k++] = e;
                indices[k++] = a; indices[k++] = e; indices[k++] = d;
            }
        return new DrawBuffer(vertices, indices, 0);
    }

    private static Vector3 Rgb(Fireline.Engine.Color c) => new(c.R, c.G, c.B);
}

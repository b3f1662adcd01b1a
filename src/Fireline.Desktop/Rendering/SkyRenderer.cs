using System.Numerics;
using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// The sky behind the scene, drawn by the final passes where the frame is not covered (see
/// <see cref="Shaders.EdgeSmoothFragment"/>): no pass of its own, so it costs nothing where the level hides it.
/// The map's sky is baked into <see cref="SkyDome"/> when its look first shows and again only when it changes.
/// Loaded and unloaded with <see cref="SceneRenderer"/>.
/// </summary>
/// <remarks>
/// Before, a screen-covering triangle behind the level worked the gradient, sun and cloud layer out per pixel
/// (and, measured, working them at the vertices of a screen grid cost the same). On a software rasteriser that
/// was a full-window pass of its own, 7-8 ms of processor time a frame at 1280x720; a read of the baked dome
/// in the final pass is a small part of that.
/// </remarks>
internal static class SkyRenderer
{
    private static Texture2D _dome;
    private static bool _loaded, _baked;
    private static SkyLook _bakedLook;

    /// <summary>The sky's uniforms in one final-pass program.</summary>
    public sealed class Uniforms
    {
        private readonly Shader _program;
        private readonly int _right, _up, _forward, _tanHalfFov;

        public Uniforms(Shader program, int domeSlot, float depth)
        {
            _program = program;
            _right = Raylib.GetShaderLocation(program, "cameraRight");
            _up = Raylib.GetShaderLocation(program, "cameraUp");
            _forward = Raylib.GetShaderLocation(program, "cameraForward");
            _tanHalfFov = Raylib.GetShaderLocation(program, "tanHalfFov");
            Raylib.SetShaderValue(program, Raylib.GetShaderLocation(program, "skyDome"), domeSlot, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(program, Raylib.GetShaderLocation(program, "skyReach"), SkyDome.Reach, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(program, Raylib.GetShaderLocation(program, "gridDepth"), depth, ShaderUniformDataType.Float);
        }

        public void Set(in SkyView view)
        {
            Raylib.SetShaderValue(_program, _right, view.Right, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_program, _up, view.Up, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_program, _forward, view.Forward, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_program, _tanHalfFov, view.TanHalfFov, ShaderUniformDataType.Vec2);
        }
    }

    public static void Load()
    {
        if (_loaded) return;
        _dome = SceneRenderer.LoadTexture(ReadOnlySpan<byte>.Empty, SkyDome.Size, SkyDome.Size, PixelFormat.UncompressedR8G8B8A8, mipmaps: false, repeat: false);
        _baked = false;
        _loaded = true;
    }

    public static void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadTexture(_dome);
        _loaded = false;
    }

    /// <summary>The look of the scene's sky this frame: the render settings and the sun.</summary>
    public static SkyLook LookOf(Vector3 toSun, Vector3 sunColor) => new(
        SceneRenderer.Rgb(RenderSettings.skyTop), SceneRenderer.Rgb(RenderSettings.skyHorizon), SceneRenderer.Rgb(RenderSettings.groundColor),
        toSun, sunColor, Math.Clamp(RenderSettings.cloudCover, 0f, 1f));

    /// <summary>Bakes the dome for <paramref name="look"/> unless it already shows it; a map's first frame only.</summary>
    public static void Prepare(in SkyLook look)
    {
        if (_baked && look == _bakedLook) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Baked outside the managed heap and handed back at once: a mission's peak memory is counted.
        const int bytes = SkyDome.Size * SkyDome.Size * 4;
        unsafe
        {
            byte* texels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc(bytes);
            try
            {
                SkyDome.Bake(look, new Span<byte>(texels, bytes));
                Rlgl.UpdateTexture(_dome.Id, 0, 0, SkyDome.Size, SkyDome.Size, PixelFormat.UncompressedR8G8B8A8, texels);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(texels);
            }
        }
        _baked = true;
        _bakedLook = look;
        Debug.Log($"Sky baked into {SkyDome.Size}x{SkyDome.Size} texels in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }

    public static void Bind(int slot) => SceneRenderer.BindTexture(slot, _dome);
}

/// <summary>The camera a frame was drawn from, as the sky needs it: its axes and the half-view's tangents.</summary>
internal readonly record struct SkyView(Vector3 Right, Vector3 Up, Vector3 Forward, Vector2 TanHalfFov)
{
    public static SkyView Of(Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect)
    {
        float tanY = MathF.Tan(Mathf.Clamp(fov, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        return new SkyView(right, up, forward, new Vector2(tanY * aspect, tanY));
    }
}

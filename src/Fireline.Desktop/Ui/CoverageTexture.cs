using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fireline.Desktop.Ui;

/// <summary>
/// A grey-and-alpha image whose grey is white throughout (raylib's font atlases) uploaded as its alpha alone: one
/// byte a texel instead of two, the texture's colour channels read as one and its alpha from that byte.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const uint Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;
    // Where raylib's GL loader keeps the entry point, and libGL's own export as a fallback (the library is held
    // open for it). Raylib's is read at each use: its loader fills it afresh for every window, and the library the
    // last window's pointer led into is unloaded when that window closes (a process may open several in turn).
    private static IntPtr* _raylibSlot;
    private static IntPtr _libGlExport;
    private static bool _looked;

    /// <summary>
    /// The texture, or null (the image untouched) where the image is not grey and alpha or the GL library that
    /// routes the channels is not found. Otherwise the image's pixels are used up: only unloading is left to do
    /// with it. A texture id of 0 means GL refused it.
    /// </summary>
    public static Texture2D? TryLoad(Image image)
    {
        var texParameter = TexParameter();
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null || texParameter == null) return null;
        // The alpha bytes packed to the front of the image's own buffer (each moves down, never over one still to
        // be read), so that no copy of a large atlas is made.
        int texels = image.Width * image.Height;
        var bytes = (byte*)image.Data;
        for (int i = 0; i < texels; i++) bytes[i] = bytes[2 * i + 1];
        uint id = Rlgl.LoadTexture(bytes, image.Width, image.Height, PixelFormat.UncompressedGrayscale, 1);
        if (id != 0)
        {
            Rlgl.EnableTexture(id);
            texParameter(Texture2D, SwizzleR, One);
            texParameter(Texture2D, SwizzleG, One);
            texParameter(Texture2D, SwizzleB, One);
            texParameter(Texture2D, SwizzleA, Red);
            Rlgl.DisableTexture();
        }
        return new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private static delegate* unmanaged<uint, int, int, void> TexParameter()
    {
        if (!_looked)
        {
            _looked = true;
            _raylibSlot = RaylibsSlot();
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var f))
                _libGlExport = f;
        }
        IntPtr entry = _raylibSlot != null ? *_raylibSlot : IntPtr.Zero;
        return (delegate* unmanaged<uint, int, int, void>)(entry != IntPtr.Zero ? entry : _libGlExport);
    }

    /// <summary>Where raylib keeps the entry point its GL loader found for the current window's context; or null.</summary>
    private static IntPtr* RaylibsSlot()
    {
        try
        {
            var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var slot) ? (IntPtr*)slot : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }
}

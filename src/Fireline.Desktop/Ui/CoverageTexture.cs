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
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [DllImport("libGL.so.1")] private static extern void glTexParameteri(uint target, int name, int value);

    /// <summary>The texture, or null where the image is not grey and alpha or the channels cannot be routed.</summary>
    public static Texture2D? TryLoad(Image image)
    {
        if (_unavailable || image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null) return null;
        int texels = image.Width * image.Height;
        var alpha = new byte[texels];
        var greyAlpha = (byte*)image.Data;
        for (int i = 0; i < texels; i++) alpha[i] = greyAlpha[2 * i + 1];
        uint id;
        fixed (byte* p = alpha) id = Rlgl.LoadTexture(p, image.Width, image.Height, PixelFormat.UncompressedGrayscale, 1);
        if (id == 0) return null;
        try
        {
            Rlgl.EnableTexture(id);
            glTexParameteri(Texture2D, SwizzleR, One);
            glTexParameteri(Texture2D, SwizzleG, One);
            glTexParameteri(Texture2D, SwizzleB, One);
            glTexParameteri(Texture2D, SwizzleA, Red);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            Rlgl.UnloadTexture(id);
            return null;
        }
        finally
        {
            Rlgl.DisableTexture();
        }
        return new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }
}

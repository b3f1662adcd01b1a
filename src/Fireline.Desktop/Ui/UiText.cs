using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Fireline.Engine;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;
using FontType = Raylib_cs.FontType;
using Rectangle = Raylib_cs.Rectangle;

namespace Fireline.Desktop.Ui;

/// <summary>
/// The shipped fonts and laid-out labels. Each font is rasterised at a few sizes, each with mipmaps and trilinear
/// filtering; a label uses the smallest atlas at least as large as it is drawn, so it is never magnified and never
/// shrunk by more than half (deeper shrinking lets neighbouring glyphs of the atlas bleed into each other).
/// An atlas is rasterised when a label first needs it: the two large ones hold about 40 MB between the faces and
/// a mission's HUD never draws that big. Only the texture and the glyph metrics are kept, not raylib's copy of
/// every glyph's pixels (which only its CPU-side image text drawing reads). A label's lines (wrapped, encoded for raylib) are cached
/// per label and rebuilt only when its text, size, width or style changes, so drawing allocates nothing.
/// </summary>
internal static unsafe class UiText
{
    private static readonly int[] AtlasSizes = { 18, 36, 72, 144 };
    private static readonly Font[] Regular = new Font[AtlasSizes.Length];
    private static readonly Font[] Bold = new Font[AtlasSizes.Length];
    private static readonly bool[] OwnRegular = new bool[AtlasSizes.Length];
    private static readonly bool[] OwnBold = new bool[AtlasSizes.Length];
    private static readonly bool[] TriedRegular = new bool[AtlasSizes.Length];
    private static readonly bool[] TriedBold = new bool[AtlasSizes.Length];
    private static string? _regularPath, _boldPath;
    // Glyph metrics without textures: labels lay out as drawn with no window (the layout check); nothing is drawn.
    private static bool _metricsOnly;
    private static int[] _codepoints = Array.Empty<int>();
    private static readonly ConditionalWeakTable<Text, Layout> Layouts = new();

    private sealed class Line
    {
        public byte[] Utf8 = Array.Empty<byte>();
        public float Width;
    }

    private sealed class Layout
    {
        public string? Source;
        public int SizeKey, WidthKey, HeightKey;
        public bool Bold, Wrap, BestFit;
        public int MinSize;
        public float LineSpacing;
        public float SizePx;
        public Font Font;
        public readonly List<Line> Lines = new();
    }

    /// <summary>Finds the font files (a missing one is reported now); the atlases follow on first use.</summary>
    public static void Load(string assetsDirectory)
    {
        Unload();
        _codepoints = Codepoints();
        string regular = Path.Combine(assetsDirectory, "fonts", "DejaVuSans.ttf");
        string bold = Path.Combine(assetsDirectory, "fonts", "DejaVuSans-Bold.ttf");
        _regularPath = Exists(regular) ? regular : null;
        _boldPath = Exists(bold) ? bold : null;
    }

    /// <summary>
    /// The fonts' glyph metrics alone, without a window or a GL context: <see cref="DrawnRect"/> then lays labels out
    /// exactly as drawing would. Drawing is not possible until <see cref="Load"/>.
    /// </summary>
    public static void LoadMetrics(string assetsDirectory)
    {
        Load(assetsDirectory);
        _metricsOnly = true;
    }

    /// <summary>The atlas of a face at size index <paramref name="i"/>, rasterised the first time it is asked for.</summary>
    private static Font Atlas(bool bold, int i)
    {
        // A missing bold face falls back to the regular one, as the regular falls back to the built-in font.
        if (bold && _boldPath == null) bold = false;
        var fonts = bold ? Bold : Regular;
        var tried = bold ? TriedBold : TriedRegular;
        if (!tried[i])
        {
            tried[i] = true;
            string? path = bold ? _boldPath : _regularPath;
            fonts[i] = path != null ? LoadOne(path, AtlasSizes[i], _codepoints, out (bold ? OwnBold : OwnRegular)[i]) : RL.GetFontDefault();
        }
        return fonts[i];
    }

    private static bool Exists(string path)
    {
        if (File.Exists(path)) return true;
        Debug.LogWarning($"UI font missing: {path}; using a fallback font");
        return false;
    }

    private static Font LoadOne(string path, int size, int[] codepoints, out bool owned)
    {
        owned = false;
        var font = LoadAtlas(path, size, codepoints);
        if (_metricsOnly)
        {
            owned = font.Glyphs != null && font.Recs != null;
            if (!owned) Debug.LogWarning($"UI font could not be read: {path}");
            return font;
        }
        if (!RL.IsFontValid(font) || font.GlyphCount == 0)
        {
            if (font.Glyphs != null) RL.UnloadFont(font);
            Debug.LogWarning($"UI font could not be read: {path}; using the built-in font");
            return RL.GetFontDefault();
        }
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        owned = true;
        return font;
    }

    /// <summary>
    /// Raylib's font loading, with the atlas uploaded as one coverage channel read as white with that alpha,
    /// where raylib uploads grey and alpha with the grey always white: the same picture in half the texture memory.
    /// Drawing reads the texture and the metrics; each glyph's own image (raylib's CPU-side copy) is freed.
    /// </summary>
    private static Font LoadAtlas(string path, int size, int[] codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            font.Glyphs = RL.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        if (font.Glyphs == null) return default;
        Rectangle* recs;
        var atlas = RL.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, font.GlyphPadding, 0);
        font.Recs = recs;
        for (int g = 0; g < font.GlyphCount; g++)
        {
            RL.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }
        if (!_metricsOnly) font.Texture = CoverageTexture.TryLoad(atlas) ?? RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        return font;
    }

    /// <summary>Raylib's padding around each glyph in an atlas, so neighbours do not bleed into each other.</summary>
    private const int GlyphPadding = 4;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713 });
        return list.ToArray();
    }

    public static void Unload()
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            if (OwnBold[i]) Free(Bold[i]);
            if (OwnRegular[i]) Free(Regular[i]);
            OwnBold[i] = OwnRegular[i] = TriedBold[i] = TriedRegular[i] = false;
            Bold[i] = Regular[i] = default;
        }
        _metricsOnly = false;
        Layouts.Clear();
    }

    /// <summary>A font of metrics only has no texture for raylib to unload (and may have no GL to do it with).</summary>
    private static void Free(Font font)
    {
        if (font.Texture.Id != 0)
        {
            RL.UnloadFont(font);
            return;
        }
        RL.UnloadFontData(font.Glyphs, font.GlyphCount);
        RL.MemFree(font.Recs);
    }

    private static Font FontFor(bool bold, float sizePx)
    {
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < sizePx) i++;
        var f = Atlas(bold, i);
        if (f.GlyphCount == 0 && _metricsOnly) return f;
        return f.GlyphCount == 0 ? RL.GetFontDefault() : f;
    }

    /// <summary>
    /// Where a label's text lands inside its window rectangle <paramref name="box"/> as <see cref="Draw"/> places it:
    /// the lines' block (the widest line by the block's height), after wrapping and best fit; empty for no text.
    /// </summary>
    public static Rect DrawnRect(Text text, Rect box, float pxPerUnit, out int lines)
    {
        lines = 0;
        if (string.IsNullOrEmpty(text.text) || box.width <= 0f) return default;
        var layout = LayoutFor(text, box, pxPerUnit);
        lines = layout.Lines.Count;
        if (lines == 0) return default;
        float size = layout.SizePx;
        float blockH = size * text.lineSpacing * (lines - 1) + size;
        float widest = 0f;
        foreach (var l in layout.Lines) widest = MathF.Max(widest, l.Width);
        int row = (int)text.alignment / 3, col = (int)text.alignment % 3;
        float y = row == 0 ? box.y : row == 1 ? box.y + (box.height - blockH) * 0.5f : box.yMax - blockH;
        float x = col == 0 ? box.x : col == 1 ? box.x + (box.width - widest) * 0.5f : box.xMax - widest;
        return new Rect(x, y, widest, blockH);
    }

    /// <summary>Draws a label into its window rectangle. <paramref name="pxPerUnit"/> turns font units into pixels.</summary>
    public static void Draw(Text text, Color color, Rect box, float pxPerUnit, float alpha)
    {
        if (string.IsNullOrEmpty(text.text) || box.width <= 0f) return;
        var layout = LayoutFor(text, box, pxPerUnit);
        if (layout.Lines.Count == 0) return;
        var font = layout.Font;
        float size = layout.SizePx;
        float lineH = size * text.lineSpacing;
        float blockH = lineH * (layout.Lines.Count - 1) + size;
        int row = (int)text.alignment / 3, col = (int)text.alignment % 3;
        float y = row == 0 ? box.y : row == 1 ? box.y + (box.height - blockH) * 0.5f : box.yMax - blockH;

        var main = UiPaint.ToRaylib(color, alpha);
        var outline = UiPaint.ToRaylib(text.outlineColor, alpha * color.A);
        var shadow = UiPaint.ToRaylib(text.shadowColor, alpha * color.A);
        float o = MathF.Max(1f, size / 20f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float x = col == 0 ? box.x : col == 1 ? box.x + (box.width - line.Width) * 0.5f : box.xMax - line.Width;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineH));
            fixed (byte* p = line.Utf8)
            {
                var s = (sbyte*)p;
                if (text.shadow) RL.DrawTextEx(font, s, pos + new Vector2(o * 1.5f, o * 1.5f), size, 0f, shadow);
                if (text.outline)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) RL.DrawTextEx(font, s, pos + new Vector2(dx * o, dy * o), size, 0f, outline);
                }
                RL.DrawTextEx(font, s, pos, size, 0f, main);
            }
        }
    }

    private static Layout LayoutFor(Text text, Rect box, float pxPerUnit)
    {
        var layout = Layouts.GetOrCreateValue(text);
        int sizeKey = (int)MathF.Round(text.fontSize * pxPerUnit * 4f);
        int widthKey = (int)MathF.Round(box.width);
        int heightKey = text.bestFit ? (int)MathF.Round(box.height) : 0;
        if (ReferenceEquals(layout.Source, text.text) && layout.SizeKey == sizeKey && layout.WidthKey == widthKey
            && layout.HeightKey == heightKey && layout.Bold == text.bold && layout.Wrap == text.wrap
            && layout.BestFit == text.bestFit && layout.MinSize == text.minFontSize && layout.LineSpacing == text.lineSpacing)
            return layout;

        layout.Source = text.text;
        layout.SizeKey = sizeKey;
        layout.WidthKey = widthKey;
        layout.HeightKey = heightKey;
        layout.Bold = text.bold;
        layout.Wrap = text.wrap;
        layout.BestFit = text.bestFit;
        layout.MinSize = text.minFontSize;
        layout.LineSpacing = text.lineSpacing;

        float size = MathF.Max(1f, text.fontSize * pxPerUnit);
        float minSize = MathF.Max(1f, MathF.Min(text.minFontSize, text.fontSize) * pxPerUnit);
        var lines = new List<string>();
        Font font;
        while (true)
        {
            font = FontFor(text.bold, size);
            lines.Clear();
            Wrap(text.text, font, size, text.wrap ? box.width : float.MaxValue, lines);
            if (!text.bestFit || size <= minSize) break;
            float widest = 0f;
            foreach (var l in lines) widest = MathF.Max(widest, Measure(font, l, size));
            float h = size * text.lineSpacing * (lines.Count - 1) + size;
            if (h <= box.height + 0.5f && widest <= box.width + 0.5f) break;
            size = MathF.Max(minSize, size - MathF.Max(1f, size * 0.06f));
        }
        layout.SizePx = size;
        layout.Font = font;
        layout.Lines.Clear();
        foreach (var l in lines)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(l) + 1];
            Encoding.UTF8.GetBytes(l, 0, l.Length, bytes, 0);
            layout.Lines.Add(new Line { Utf8 = bytes, Width = Measure(font, l, size) });
        }
        return layout;
    }

    /// <summary>Breaks at "\n" always and, within a paragraph, before the word that would overflow the width.</summary>
    private static void Wrap(string s, Font font, float size, float width, List<string> lines)
    {
        foreach (var paragraph in s.Replace("\r", "").Split('\n'))
        {
            if (Measure(font, paragraph, size) <= width) { lines.Add(paragraph); continue; }
            var words = paragraph.Split(' ');
            var current = new StringBuilder();
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(font, candidate, size) > width)
                {
                    lines.Add(current.ToString());
                    current.Clear().Append(word);
                }
                else
                {
                    current.Clear().Append(candidate);
                }
            }
            lines.Add(current.ToString());
        }
    }

    /// <summary>Width in pixels as raylib will draw it (advance of each glyph, no extra spacing).</summary>
    public static float Measure(Font font, string s, float size)
    {
        if (font.BaseSize == 0 || s.Length == 0) return 0f;
        float scale = size / font.BaseSize;
        float w = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            int g = RL.GetGlyphIndex(font, cp);
            float adv = font.Glyphs[g].AdvanceX;
            w += (adv != 0 ? adv : font.Recs[g].Width) * scale;
        }
        return w;
    }
}

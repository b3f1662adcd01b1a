using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Ads;

/// <summary>
/// Keeps a screen's controls out from under the banners. Put on an element that holds the whole screen's UI,
/// directly under its canvas: while a banner is up it lays that UI out on a canvas of the full height, made wide
/// enough that, scaled down to fit between the banners, it still spans the whole width, and moves it clear of
/// them. A wider layout is one the canvas already gives an ultra-wide window, so nothing overlaps that did not
/// before. With no banner up the element fills its canvas as usual.
/// </summary>
public sealed class BannerSafeArea : Behaviour
{
    /// <summary>Below this the screen would be too small to use; a taller banner (none is) would then overlap.</summary>
    public const float MinScale = 0.5f;

    [NoClone] private float _bottom = -1f, _top = -1f;
    [NoClone] private Vector2 _canvasSize;

    protected override void Awake()
    {
        var rect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        // Scaled about the top edge, so the top bar stays where it is and only the bottom comes up.
        rect.pivot = new Vector2(0.5f, 1f);
        Apply(rect, 0f, 0f);
    }

    // After every Update, so a banner shown or hidden this frame is allowed for before the frame is drawn.
    protected override void LateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = rect?.canvas;
        if (rect == null || canvas == null) return;
        float bottom = 0f, top = 0f;
        var root = AdsManager.Instance;
        if (root.IsAlive() && root!.bannerManager is { } banners) banners.BannerInsets(canvas.size, out bottom, out top);
        var size = canvas.size;
        if (bottom == _bottom && top == _top && size == _canvasSize) return;
        _bottom = bottom;
        _top = top;
        _canvasSize = size;
        Apply(rect, bottom, top);
    }

    private void Apply(RectTransform rect, float bottom, float top)
    {
        float height = MathF.Max(1f, _canvasSize.Y > 0f ? _canvasSize.Y : rect.canvas?.size.Y ?? 1f);
        float scale = Math.Clamp((height - bottom - top) / height, MinScale, 1f);
        float width = _canvasSize.X > 0f ? _canvasSize.X : rect.canvas?.size.X ?? 0f;
        rect.sizeDelta = new Vector2(width / scale - width, 0f);
        rect.anchoredPosition = new Vector2(0f, -top);
        transform.localScale = new Vector3(scale, scale, 1f);
    }
}

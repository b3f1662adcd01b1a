using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Tweens of UI and transform values. Each reads its start value when it starts (after any delay) and ends
/// silently if its target is destroyed. Duration is in seconds of game time unless <see cref="Tween.SetRealTime"/>.
/// </summary>
public static class TweenExtensions
{
    private static TweenCore Make(TweenKind kind, Component target, float duration, Vector4 to)
    {
        var c = Engine.Current.Tweens.Create(kind, target, duration);
        c.To = to;
        return c;
    }

    /// <summary>Fades the alpha of an image or a text.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        new(Make(TweenKind.GraphicAlpha, graphic, duration, new Vector4(alpha, 0, 0, 0)));

    public static Tween ColorTo(this Graphic graphic, Color color, float duration) =>
        new(Make(TweenKind.GraphicColor, graphic, duration, new Vector4(color.R, color.G, color.B, color.A)));

    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        new(Make(TweenKind.CanvasGroupAlpha, group, duration, new Vector4(alpha, 0, 0, 0)));

    public static Tween FillTo(this Image image, float fillAmount, float duration) =>
        new(Make(TweenKind.ImageFill, image, duration, new Vector4(fillAmount, 0, 0, 0)));

    /// <summary>Moves the world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        new(Make(TweenKind.Position, transform, duration, new Vector4(position, 0)));

    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        new(Make(TweenKind.LocalPosition, transform, duration, new Vector4(localPosition, 0)));

    public static Tween AnchorPosTo(this RectTransform rect, Vector2 anchoredPosition, float duration) =>
        new(Make(TweenKind.AnchoredPosition, rect, duration, new Vector4(anchoredPosition, 0, 0)));

    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        new(Make(TweenKind.LocalScale, transform, duration, new Vector4(localScale, 0)));

    public static Tween ScaleTo(this Transform transform, float localScale, float duration) =>
        transform.ScaleTo(new Vector3(localScale), duration);

    /// <summary>
    /// Swings the local scale out by <paramref name="punch"/> and back, <paramref name="vibrato"/> times, dying away;
    /// <paramref name="elasticity"/> (0..1) is how far it swings back past the start. Ends exactly at the start scale.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var c = Make(TweenKind.PunchScale, transform, duration, new Vector4(punch, 0));
        c.Vibrato = vibrato;
        c.Elasticity = elasticity;
        return new Tween(c);
    }
}

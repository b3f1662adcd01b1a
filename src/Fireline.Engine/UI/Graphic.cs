namespace Fireline.Engine;

/// <summary>Something a canvas draws. A disabled graphic is not drawn and takes no pointer; its children still are.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Whether the pointer stops at this graphic (and goes to the control above it).</summary>
    public bool raycastTarget = true;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();
    public Canvas? canvas => UiLayout.RootCanvasOf(transform);
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label. <see cref="fontSize"/> is the line height in canvas units; text wraps at word boundaries to the
/// element's width when <see cref="wrap"/> is set ("\n" always breaks), and with <see cref="bestFit"/> shrinks
/// (down to <see cref="minFontSize"/>) until it fits its rectangle. Labels take no pointer by default.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 24;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bestFit;
    public int minFontSize = 10;
    public float lineSpacing = 1f;
    public bool outline;
    public Color outlineColor = new(0f, 0f, 0f, 0.75f);
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);

    public Text() => raycastTarget = false;
}

public enum FillMethod
{
    /// <summary>Drawn whole; <see cref="Image.fillAmount"/> is ignored.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A sweep around the centre.</summary>
    Radial360,
}

/// <summary>
/// A filled rectangle (rounded with <see cref="cornerRadius"/>, edged with <see cref="borderWidth"/>) or, with
/// <see cref="sprite"/> set to one of <see cref="UiIcons"/>, a built-in icon drawn in <see cref="color"/>
/// (square, centred in the element; a radial fill does not apply to icons).
/// With a <see cref="fillMethod"/>, only <see cref="fillAmount"/> of it shows, from <see cref="fillOrigin"/>:
/// horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public string? sprite;
    public FillMethod fillMethod = FillMethod.None;
    public int fillOrigin;
    public bool fillClockwise = true;
    public float cornerRadius;
    public float borderWidth;
    public Color borderColor = new(1f, 1f, 1f, 0.15f);
    /// <summary>Direction in degrees, clockwise from up, for the icons that point somewhere (the damage arc).</summary>
    public float angle;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }
}

/// <summary>Names of the icons the UI renderer draws itself.</summary>
public static class UiIcons
{
    public const string Lock = "lock";
    public const string Star = "star";
    public const string Coin = "coin";
    public const string Check = "check";
    public const string Play = "play";
    public const string Pause = "pause";
    public const string Gear = "gear";
    public const string Back = "back";
    public const string Close = "close";
    public const string Home = "home";
    public const string Restart = "restart";
    public const string Next = "next";
    public const string Video = "video";
    public const string Cart = "cart";
    public const string Sound = "sound";
    public const string Circle = "circle";
    public const string Crosshair = "crosshair";
    public const string ChevronDown = "chevron-down";
    public const string ChevronUp = "chevron-up";
    /// <summary>Four short strokes around the middle: a shot struck.</summary>
    public const string HitMarker = "hit-marker";
    /// <summary>A short arc near the edge of its square, centred on <see cref="Image.angle"/>.</summary>
    public const string DamageArc = "damage-arc";
    public const string CrosshairCross = "crosshair-cross";
    public const string CrosshairDot = "crosshair-dot";
    /// <summary>A heard shot: a pointed burst turned outwards along <see cref="Image.angle"/>.</summary>
    public const string SoundCueGunfire = "sound-cue-gunfire";
    /// <summary>Heard footsteps: two prints walking outwards along <see cref="Image.angle"/>.</summary>
    public const string SoundCueFootsteps = "sound-cue-footsteps";

    public static readonly string[] All =
    {
        Lock, Star, Coin, Check, Play, Pause, Gear, Back, Close, Home, Restart, Next, Video, Cart, Sound, Circle, Crosshair, ChevronDown, ChevronUp,
        HitMarker, DamageArc, CrosshairCross, CrosshairDot,
        SoundCueGunfire, SoundCueFootsteps,
    };
}

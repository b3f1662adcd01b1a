using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The view, look and gamepad settings, read from the saved progress store and read again whenever the store changes,
/// so a change in a settings page applies at once. Values out of range (an edited file) are brought into range.
/// </summary>
public static class InputOptions
{
    public const float DefaultPadLookSensitivity = 1f;
    public const float MinPadLookSensitivity = 0.2f, MaxPadLookSensitivity = 3f;
    public const float DefaultPadDeadZone = 0.15f;
    public const float MinPadDeadZone = 0f, MaxPadDeadZone = 0.6f;
    public const float DefaultAimSensitivityRatio = 1f;
    public const float MinAimSensitivityRatio = 0.2f, MaxAimSensitivityRatio = 2f;
    public const float DefaultRumbleStrength = 1f;

    /// <summary>The view before the setting existed: 60 degrees vertical.</summary>
    public const float DefaultVerticalFov = 60f;
    /// <summary>The field of view setting is horizontal at this aspect ratio (wider windows see more at the sides).</summary>
    public const float ReferenceAspect = 16f / 9f;
    public const float MinHorizontalFov = 70f, MaxHorizontalFov = 110f;
    /// <summary>The horizontal field of view that gives today's 60 degrees vertical at 16:9 (about 91.5).</summary>
    public static readonly float DefaultHorizontalFov = HorizontalFromVertical(DefaultVerticalFov, ReferenceAspect);

    private static PrefsStore? _store;
    private static float _verticalFov = DefaultVerticalFov, _horizontalFov = DefaultHorizontalFov;
    private static int _version = -1;
    private static bool _invertMouseY, _invertPadY, _aimToggle, _crouchToggle = true, _sprintToggle;
    private static float _rumble = DefaultRumbleStrength;
    private static int _padGlyphs;
    private static float _padLook = DefaultPadLookSensitivity, _padDeadZone = DefaultPadDeadZone, _aimRatio = DefaultAimSensitivityRatio;

    public static bool InvertMouseY { get { Refresh(); return _invertMouseY; } }
    public static bool InvertPadY { get { Refresh(); return _invertPadY; } }
    /// <summary>Aim is pressed on and pressed off instead of held (off unless chosen).</summary>
    public static bool AimToggle { get { Refresh(); return _aimToggle; } }
    /// <summary>Crouch is pressed on and pressed off (the kit's way, on unless the player chose holding).</summary>
    public static bool CrouchToggle { get { Refresh(); return _crouchToggle; } }
    /// <summary>Sprint is pressed on and lasts until pressed again or the player stops (off unless chosen).</summary>
    public static bool SprintToggle { get { Refresh(); return _sprintToggle; } }
    /// <summary>Look speed of the right stick, on top of the look sensitivity.</summary>
    public static float PadLookSensitivity { get { Refresh(); return _padLook; } }
    /// <summary>Share of a stick's travel that counts as rest.</summary>
    public static float PadDeadZone { get { Refresh(); return _padDeadZone; } }
    /// <summary>
    /// Look speed down the sights relative to the hip, after the zoom has been allowed for: at 1 a scope turns the
    /// same share of the screen per pixel of mouse travel as the hip view.
    /// </summary>
    public static float AimSensitivityRatio { get { Refresh(); return _aimRatio; } }

    /// <summary>Share of the full rumble the pad plays, 0 (off) .. 1.</summary>
    public static float RumbleStrength { get { Refresh(); return _rumble; } }
    /// <summary>The glyph family the player chose: 0 follows the pad's name, 1 Xbox-style, 2 PlayStation-style.</summary>
    public static int PadGlyphs { get { Refresh(); return _padGlyphs; } }

    /// <summary>The stored field of view, horizontal at 16:9, degrees.</summary>
    public static float HorizontalFov { get { Refresh(); return _horizontalFov; } }
    /// <summary>The vertical field of view the player's camera uses for it; exactly 60 when never set.</summary>
    public static float VerticalFov { get { Refresh(); return _verticalFov; } }

    public static float VerticalFromHorizontal(float horizontalDeg, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalDeg * Mathf.Deg2Rad * 0.5f) / aspect) * Mathf.Rad2Deg;

    public static float HorizontalFromVertical(float verticalDeg, float aspect) =>
        2f * MathF.Atan(MathF.Tan(verticalDeg * Mathf.Deg2Rad * 0.5f) * aspect) * Mathf.Rad2Deg;

    private static void Refresh()
    {
        var store = PlayerPrefs.Store;
        if (ReferenceEquals(store, _store) && store.Version == _version) return;
        _store = store;
        _version = store.Version;
        _invertMouseY = store.GetInt(InputKeys.InvertMouseY, 0) != 0;
        _invertPadY = store.GetInt(InputKeys.InvertPadY, 0) != 0;
        _aimToggle = store.GetInt(InputKeys.AimToggle, 0) == 1;
        _crouchToggle = store.GetInt(InputKeys.CrouchToggle, 1) != 0;
        _sprintToggle = store.GetInt(InputKeys.SprintToggle, 0) == 1;
        _padLook = Ranged(store.GetFloat(InputKeys.PadLookSensitivity, DefaultPadLookSensitivity), MinPadLookSensitivity, MaxPadLookSensitivity, DefaultPadLookSensitivity);
        _padDeadZone = Ranged(store.GetFloat(InputKeys.PadDeadZone, DefaultPadDeadZone), MinPadDeadZone, MaxPadDeadZone, DefaultPadDeadZone);
        if (store.HasKey(InputKeys.FieldOfView))
        {
            _horizontalFov = Ranged(store.GetFloat(InputKeys.FieldOfView, DefaultHorizontalFov), MinHorizontalFov, MaxHorizontalFov, DefaultHorizontalFov);
            _verticalFov = VerticalFromHorizontal(_horizontalFov, ReferenceAspect);
        }
        else
        {
            _horizontalFov = DefaultHorizontalFov;
            _verticalFov = DefaultVerticalFov;
        }
        _rumble = Ranged(store.GetFloat(InputKeys.RumbleStrength, DefaultRumbleStrength), 0f, 1f, DefaultRumbleStrength);
        _padGlyphs = store.GetInt(InputKeys.PadGlyphs, 0) is int g and >= 0 and <= 2 ? g : 0;
        _aimRatio = Ranged(store.GetFloat(InputKeys.AimSensitivityRatio, DefaultAimSensitivityRatio), MinAimSensitivityRatio, MaxAimSensitivityRatio, DefaultAimSensitivityRatio);
    }

    internal static float Ranged(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}

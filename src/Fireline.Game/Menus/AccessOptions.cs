using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Game.Menus;

/// <summary>
/// The accessibility options: the colour vision the mission's signal colours are chosen for, on-screen cues for
/// sounds of soldiers out of sight, the interface scale and a calmer camera. (Hold or toggle for aim, crouch and
/// sprint belong to the input layer: <see cref="Fireline.Kit.InputOptions"/>.) Each lives under a key of the game's
/// own, is read fresh, and comes back in range whatever the file holds.
/// </summary>
public static class AccessOptions
{
    public static class Keys
    {
        /// <summary>0 normal, 1 red-green, 2 blue-yellow (int, absent 0).</summary>
        public const string ColourVision = "ColourVision";
        /// <summary>1: markers for gunfire and footsteps out of sight (int, absent 0).</summary>
        public const string SoundCues = "SoundCues";
        /// <summary>Menus and HUD, 0.8 .. 1.5 (float, absent 1).</summary>
        public const string InterfaceScale = "InterfaceScale";
        /// <summary>1: head bob and view roll cut down (int, absent 0).</summary>
        public const string ReducedCameraShake = "ReducedCameraShake";
    }

    public const float MinInterfaceScale = 0.8f, MaxInterfaceScale = 1.5f;
    /// <summary>The share of head bob and view roll left with reduced camera shake on.</summary>
    public const float ReducedShake = 0.2f;

    public static readonly string[] ColourVisionNames = { "NORMAL", "RED-GREEN", "BLUE-YELLOW" };

    public static ColourVision Vision
    {
        get => (ColourVision)Math.Clamp(PlayerPrefs.GetInt(Keys.ColourVision, 0), 0, 2);
        set => PlayerPrefs.SetInt(Keys.ColourVision, (int)value);
    }

    public static VisionPalette Palette => VisionPalette.For(Vision);

    public static bool SoundCues
    {
        get => SoundCueSwitch.Value;
        set => PlayerPrefs.SetInt(Keys.SoundCues, value ? 1 : 0);
    }

    public static bool ReducedCameraShake
    {
        get => ShakeSwitch.Value;
        set => PlayerPrefs.SetInt(Keys.ReducedCameraShake, value ? 1 : 0);
    }

    /// <summary>The stored scale in steps of 5 %, within 80 .. 150 %.</summary>
    public static float InterfaceScale
    {
        get
        {
            var store = PlayerPrefs.Store;
            if (ReferenceEquals(store, _scaleStore) && store.Version == _scaleVersion) return _scale;
            _scaleStore = store;
            _scaleVersion = store.Version;
            float v = store.GetFloat(Keys.InterfaceScale, 1f);
            return _scale = float.IsFinite(v) ? Snap(v) : 1f;
        }
        set => PlayerPrefs.SetFloat(Keys.InterfaceScale, Snap(value));
    }

    /// <summary>Camera bob and roll factor for the follow camera: 1 is the camera as it always was.</summary>
    public static float CameraShakeScale => ReducedCameraShake ? ReducedShake : 1f;

    public static float Snap(float scale) => Math.Clamp(MathF.Round(scale * 20f) / 20f, MinInterfaceScale, MaxInterfaceScale);

    // Read every frame (the host sizes the interface by it), so it follows the store's version; one cache per
    // thread, as tests run engines side by side.
    [ThreadStatic] private static PrefsStore? _scaleStore;
    [ThreadStatic] private static int _scaleVersion;
    [ThreadStatic] private static float _scale;
    private static readonly StoredSwitch SoundCueSwitch = new(Keys.SoundCues, false);
    private static readonly StoredSwitch ShakeSwitch = new(Keys.ReducedCameraShake, false);
}

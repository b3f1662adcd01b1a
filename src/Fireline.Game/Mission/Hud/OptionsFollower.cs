using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// Applies the stored look sensitivity and crosshair options to a running mission whenever the store changes, so
/// a change made in the pause menu shows at once.
/// </summary>
public sealed class OptionsFollower : Behaviour
{
    public SmoothMouseLook? mouseLook;
    public Image? crossHair;
    public Image? crossHairShadow;
    public animalDetector? detector;
    /// <summary>Crosshair size at a size setting of 1, canvas units.</summary>
    public float baseSize = 46f;

    [NoClone] private PrefsStore? _store;
    [NoClone] private int _version = -1;

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        var store = PlayerPrefs.Store;
        if (!ReferenceEquals(store, _store) || store.Version != _version) Apply();
    }

    private void Apply()
    {
        var store = _store = PlayerPrefs.Store;
        _version = store.Version;
        if (mouseLook != null) mouseLook.sensitivity = Settings.StoredSensitivity();
        string icon = GameOptions.CrosshairIcon(GameOptions.Crosshair);
        float size = baseSize * GameOptions.CrosshairSize;
        Shape(crossHair, icon, size);
        Shape(crossHairShadow, icon, size + 2f);
        if (detector != null) detector.idleColor = GameOptions.CrosshairColor;
    }

    private static void Shape(Image? image, string icon, float size)
    {
        if (image == null) return;
        image.sprite = icon;
        var rect = image.rectTransform;
        if (rect != null) rect.sizeDelta = new Vector2(size, size);
    }
}

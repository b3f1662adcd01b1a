using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// Applies the stored look sensitivity, crosshair and accessibility options (colour-vision palette, sound cues,
/// camera shake) to a running mission whenever the store changes, so a change made in the pause menu shows at once.
/// </summary>
public sealed class OptionsFollower : Behaviour
{
    public SmoothMouseLook? mouseLook;
    public Image? crossHair;
    public Image? crossHairShadow;
    public animalDetector? detector;
    public HitMarker? hitMarker;
    public Image? damageArc;
    public MiniMapDisplay? miniMap;
    public SoundCues? soundCues;
    public CameraControl? cameraControl;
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
        var palette = AccessOptions.Palette;
        if (detector != null)
        {
            detector.idleColor = GameOptions.CrosshairColor;
            detector.livingColor = palette.EnemyCrosshairFor(GameOptions.CrosshairColor);
        }
        if (hitMarker != null)
        {
            Tint(hitMarker.hitMark, palette.HitMark);
            Tint(hitMarker.headShotMark, palette.HeadShotMark);
            Tint(hitMarker.killMark, palette.KillMark);
        }
        // The arc fades itself through its alpha; only its hue is the palette's.
        if (damageArc != null) damageArc.color = palette.DamageArc.WithAlpha(damageArc.color.A);
        if (miniMap != null)
        {
            for (int i = 0; i < miniMap.enemyDots.Length; i++) Tint(miniMap.enemyDots[i].gameObject, palette.EnemyDot);
            Tint(miniMap.playerDot?.gameObject, palette.PlayerDot);
        }
        if (soundCues != null) soundCues.enabled = AccessOptions.SoundCues;
        if (cameraControl != null) cameraControl.shakeScale = AccessOptions.CameraShakeScale;
    }

    private static void Tint(GameObject? go, Color color)
    {
        var image = go?.GetComponent<Image>();
        if (image != null) image.color = color.WithAlpha(image.color.A);
    }

    private static void Shape(Image? image, string icon, float size)
    {
        if (image == null) return;
        image.sprite = icon;
        var rect = image.rectTransform;
        if (rect != null) rect.sizeDelta = new Vector2(size, size);
    }
}

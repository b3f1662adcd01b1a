/*
 * Polls the player and the drawn weapon each LateUpdate and copies their state to the UI elements.
 * The _shown fields remember what the labels last displayed, so text is built only on a change,
 * while the bar and flash tint are set every frame. A weapon change is handled before the ammo
 * comparison because it clears the remembered counts. A null reference just skips its part of the
 * display.
 */
using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// The mission HUD's live figures: the hit points bar and number, the magazine and reserve, the drawn gun's name and
/// the red flash after a hit. Labels are rewritten only when their figure changes.
/// </summary>
public sealed class HudReadout : Behaviour
{
    public FPSPlayer? fpsPlayer;
    public PlayerWeapons? playerWeapons;
    public Image? hitPointsFill;
    public Text? hitPointsText;
    public Text? ammoText;
    public Text? weaponText;
    /// <summary>Full-screen red tint; its alpha follows the player's damage flash.</summary>
    public Image? damageFlash;
    public float damageFlashAlpha = 0.35f;
    /// <summary>Hit points below this share of the maximum turn the bar red.</summary>
    public float lowHitPointsShare = 0.3f;
    public Color barColor = new(0.35f, 0.85f, 0.45f);
    public Color lowBarColor = new(0.92f, 0.22f, 0.18f);

    /// <summary>
    /// int.MinValue stands for "nothing shown yet", so the first real figure differs and gets
    /// written.
    /// </summary>
    [NoClone] private int _shownHitPoints = int.MinValue;
    [NoClone] private int _shownClip = int.MinValue;
    [NoClone] private int _shownReserve = int.MinValue;
    [NoClone] private bool _shownReloading;
    [NoClone] private WeaponBehavior? _shownWeapon;

    protected override void LateUpdate()
    {
        if (fpsPlayer != null) ShowHitPoints(fpsPlayer);
        if (playerWeapons != null) ShowWeapon(playerWeapons.CurrentWeapon);
    }

    private void ShowHitPoints(FPSPlayer player)
    {
        // The floor of 1 keeps the divisions below from dividing by zero.
        float max = MathF.Max(1f, player.maximumHitPoints);
        float hp = MathF.Max(0f, player.hitPoints);
        if (hitPointsFill != null)
        {
            hitPointsFill.fillAmount = hp / max;
            hitPointsFill.color = hp / max < lowHitPointsShare ? lowBarColor : barColor;
        }
        // Rounds up, so 0.2 hit points still reads 1 and 0 appears only when none are left.
        int whole = (int)MathF.Ceiling(hp);
        if (whole != _shownHitPoints && hitPointsText != null)
        {
            _shownHitPoints = whole;
            hitPointsText.text = whole.ToString(CultureInfo.InvariantCulture);
        }
        if (damageFlash != null)
        {
            damageFlash.color = damageFlash.color.WithAlpha(player.damageFlash * damageFlashAlpha);
        }
    }

    private void ShowWeapon(WeaponBehavior? weapon)
    {
        if (weapon != _shownWeapon)
        {
            _shownWeapon = weapon;
            if (weaponText != null) weaponText.text = weapon == null ? "" : DisplayName(weapon.gameObject.name);
            // Forces the ammo line to be rewritten even if the new gun holds the same counts as
            // the old one.
            _shownClip = _shownReserve = int.MinValue;
        }
        if (weapon == null || ammoText == null) return;
        // Reloading is compared as well, since the text must change when a reload starts with both
        // counts unchanged.
        if (weapon.bulletsLeft == _shownClip && weapon.ammo == _shownReserve && weapon.reloading == _shownReloading) return;
        _shownClip = weapon.bulletsLeft;
        _shownReserve = weapon.ammo;
        _shownReloading = weapon.reloading;
        ammoText.text = weapon.reloading
            ? "RELOADING"
            : weapon.bulletsLeft.ToString(CultureInfo.InvariantCulture) + " / " + weapon.ammo.ToString(CultureInfo.InvariantCulture);
    }

    private static string DisplayName(string objectName)
    {
        var guns = GunCatalog.Guns;
        // Scans the catalog only on a weapon change; a name not found there is shown as it is,
        // without upper-casing.
        for (int i = 0; i < guns.Count; i++)
            if (guns[i].ObjectName == objectName) return guns[i].DisplayName.ToUpperInvariant();
        return objectName;
    }
}

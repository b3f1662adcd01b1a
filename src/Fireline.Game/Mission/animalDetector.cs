using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// Tints the crosshair red over a living enemy, and shows the pick-up button while the aim ray rests on something
/// usable or while a supply pack the player could take lies within reach. Unlike auto-fire it tests the tag of the
/// hit collider's own object. Over anything else (a dead body, a wall, open sky) the crosshair takes its idle colour
/// again: the dead leave no "Flesh" body behind, so the colour used to stay red from the last living enemy on.
/// </summary>
public sealed class animalDetector : Behaviour
{
    public static readonly Color LivingColor = new(1f, 0f, 0f, 1f);
    public static readonly Color DeadColor = new(1f, 1f, 1f, 1f);

    /// <summary>Origin of the aim ray; the ray runs along its forward direction.</summary>
    public Transform? rayCastPos;
    /// <summary>The crosshair; carries the image whose colour is set.</summary>
    public GameObject? crossHair;
    public GameObject? pickButton;
    /// <summary>The player's pick-up reach; a useful pack in it shows the button whatever the ray meets.</summary>
    public Supplies.SupplyCollector? supplies;
    /// <summary>The crosshair's colour away from a living enemy (the player's crosshair colour setting).</summary>
    public Color idleColor = DeadColor;
    /// <summary>The crosshair's colour over a living enemy (the colour-vision palette's choice against the idle colour).</summary>
    public Color livingColor = LivingColor;

    private RaycastHit myRay;
    [NoClone] private Image? _crossHairImage;
    /// <summary>The button shows because of a pack in reach (not because of the ray).</summary>
    [NoClone] private bool _shownForPack;

    protected override void Update()
    {
        var origin = rayCastPos!;
        bool packInReach = supplies != null && supplies.PackInReach != null;
        var image = _crossHairImage ??= crossHair!.GetComponent<Image>();
        if (!Physics.Raycast(origin.position, origin.forward, out myRay, AutoFire.RayLength, Physics.DefaultRaycastLayers))
        {
            if (image != null) image.color = idleColor;
            // The button stays as it was, except what a pack's reach showed.
            if (packInReach || _shownForPack) ShowPickButton(packInReach, packInReach);
            return;
        }
        var hitObject = myRay.collider.gameObject;
        bool living = false;
        if (hitObject.CompareTag(MissionTexts.FleshTag))
        {
            var damage = hitObject.transform.root.gameObject.GetComponent<CharacterDamage>();
            living = damage != null && damage.hitPoints > 0f;
        }
        if (image != null) image.color = living ? livingColor : idleColor;
        bool usable = hitObject.CompareTag(MissionTexts.UsableTag);
        ShowPickButton(usable || packInReach, !usable && packInReach);
    }

    private void ShowPickButton(bool show, bool forPack)
    {
        _shownForPack = forPack;
        if (pickButton!.activeSelf != show) pickButton.SetActive(show);
    }
}

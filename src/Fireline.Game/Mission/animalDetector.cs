using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// Tints the crosshair red over a living enemy, and shows the pick-up button while the aim ray rests on something
/// usable. Unlike auto-fire it tests the tag of the hit collider's own object. Over anything else (a dead body,
/// a wall, open sky) the crosshair takes its idle colour again: the dead leave no "Flesh" body behind, so the
/// colour used to stay red from the last living enemy on.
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
    /// <summary>The crosshair's colour away from a living enemy (the player's crosshair colour setting).</summary>
    public Color idleColor = DeadColor;

    private RaycastHit myRay;
    [NoClone] private Image? _crossHairImage;

    protected override void Update()
    {
        var origin = rayCastPos!;
        var image = _crossHairImage ??= crossHair!.GetComponent<Image>();
        if (!Physics.Raycast(origin.position, origin.forward, out myRay, AutoFire.RayLength, Physics.DefaultRaycastLayers))
        {
            if (image != null) image.color = idleColor;
            return;
        }
        var hitObject = myRay.collider.gameObject;
        bool living = false;
        if (hitObject.CompareTag(MissionTexts.FleshTag))
        {
            var damage = hitObject.transform.root.gameObject.GetComponent<CharacterDamage>();
            living = damage != null && damage.hitPoints > 0f;
        }
        if (image != null) image.color = living ? LivingColor : idleColor;
        bool usable = hitObject.CompareTag(MissionTexts.UsableTag);
        if (pickButton!.activeSelf != usable) pickButton.SetActive(usable);
    }
}

using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// Tints the crosshair red over a living enemy and white over a dead one, and shows the pick-up button while the
/// aim ray rests on something usable. Unlike auto-fire it tests the tag of the hit collider's own object.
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

    private RaycastHit myRay;
    [NoClone] private Image? _crossHairImage;

    protected override void Update()
    {
        var origin = rayCastPos!;
        if (!Physics.Raycast(origin.position, origin.forward, out myRay, AutoFire.RayLength, Physics.DefaultRaycastLayers)) return;
        var hitObject = myRay.collider.gameObject;
        if (hitObject.CompareTag(MissionTexts.FleshTag))
        {
            var damage = hitObject.transform.root.gameObject.GetComponent<CharacterDamage>();
            float hitPoints = damage != null ? damage.hitPoints : 0f;
            var image = _crossHairImage ??= crossHair!.GetComponent<Image>();
            if (image != null) image.color = hitPoints > 0f ? LivingColor : DeadColor;
        }
        bool usable = hitObject.CompareTag(MissionTexts.UsableTag);
        if (pickButton!.activeSelf != usable) pickButton.SetActive(usable);
    }
}

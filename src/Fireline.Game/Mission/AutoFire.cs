using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// Holds the kit's fire input down while auto-fire is on and the aim ray rests on a living enemy, and lets it go
/// when the ray rests on anything else. Open sky (nothing within range) leaves the input as it was.
/// </summary>
public sealed class AutoFire : Behaviour
{
    public const float RayLength = 200f;

    private static bool _isAutoFire;

    /// <summary>Origin of the aim ray; the ray runs along its forward direction.</summary>
    public Transform? rayCastPos;
    /// <summary>The player's input state whose fire-held flag is driven; found in the scene on first use when unset.</summary>
    public InputControl? inputControl;

    private RaycastHit myRay;
    private float health;
    [NoClone] private bool _inputSearched;

    /// <summary>
    /// The process-wide switch, written by the mission controller's toggle. The kit's input reads the same state
    /// (<see cref="InputControl.FireHeldByAutoFire"/>) to leave the fire flag alone, so both change together.
    /// </summary>
    public static bool isAutoFire
    {
        get => _isAutoFire;
        set
        {
            _isAutoFire = value;
            InputControl.FireHeldByAutoFire = value;
        }
    }

    /// <summary>Hit points read at the latest hit on a "Flesh" body.</summary>
    public float LastHealth => health;

    protected override void Update()
    {
        if (!_isAutoFire) return;
        var origin = rayCastPos!;
        if (!Physics.Raycast(origin.position, origin.forward, out myRay, RayLength, Physics.DefaultRaycastLayers)) return;
        if (inputControl == null && !_inputSearched)
        {
            // Searched once: a scene without the kit's input should not pay for a search every frame.
            _inputSearched = true;
            inputControl = FindObjectOfType<InputControl>();
        }
        var input = inputControl;
        if (input == null) return;
        var root = myRay.collider.transform.root.gameObject;
        if (root.CompareTag(MissionTexts.FleshTag))
        {
            // A "Flesh" root without hit points counts as nothing to shoot at.
            var damage = root.GetComponent<CharacterDamage>();
            health = damage != null ? damage.hitPoints : 0f;
            if (health > 0f)
            {
                input.fireHold = true;
                return;
            }
        }
        input.fireHold = false;
    }
}

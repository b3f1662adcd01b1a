using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// The player's own body, seen only in third person: it stands at the player's feet facing the player's way, lies
/// down when prone and squats when crouched. While it shows, the first-person gun models are hidden (the body
/// carries its own rifle); in first person it is hidden and the gun models show.
/// </summary>
public sealed class PlayerCharacter : Behaviour
{
    public CameraControl? cameraControl;
    public FPSRigidBodyWalker? walker;
    public PlayerWeapons? playerWeapons;
    /// <summary>Parent of the drawn parts; shown and hidden as a whole.</summary>
    public GameObject? model;
    /// <summary>When the camera last came back to first person.</summary>
    public float lastSwitchTime = -10f;

    protected override void LateUpdate()
    {
        if (cameraControl == null || walker == null) return;
        bool shown = cameraControl.thirdPersonActive;
        if (model != null) model.SetActive(shown);
        var weapons = playerWeapons?.weaponOrder;
        if (weapons != null)
            for (int i = 0; i < weapons.Length; i++)
                weapons[i].viewModel?.SetActive(!shown);
        if (!shown) return;

        var player = walker.transform;
        float yaw = player.eulerAngles.Y;
        Vector3 feet = player.position - new Vector3(0f, walker.CapsuleHeight * 0.5f, 0f);
        var t = transform;
        if (walker.prone)
        {
            // Face down, head forward, the middle of the body over the capsule.
            Quaternion turn = VectorMath.Euler(0f, yaw, 0f);
            t.SetPositionAndRotation(feet + new Vector3(0f, 0.15f, 0f) - Vector3.Transform(VectorMath.Forward, turn) * 0.85f,
                turn * VectorMath.Euler(85f, 0f, 0f));
            t.localScale = Vector3.One;
        }
        else
        {
            t.SetPositionAndRotation(feet, VectorMath.Euler(0f, yaw, 0f));
            float squat = walker.crouched ? walker.crouchHeight / walker.standingHeight : 1f;
            t.localScale = new Vector3(1f, squat, 1f);
        }
    }
}

/// <summary>
/// Keeps the auto-fire aim ray at the player's head, turned the way the camera looks. The head sits inside the
/// player's own colliders, which rays starting inside do not hit, so the ray never stops on the player even
/// while the third-person camera is behind the body.
/// </summary>
public sealed class ViewAimRay : Behaviour
{
    public Transform? view;

    protected override void LateUpdate()
    {
        if (view != null) transform.rotation = view.rotation;
    }
}

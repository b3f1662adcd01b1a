using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Lets the weapon object lag a little behind the view when turning and bob with the walk. The follow camera
/// switches it off in third person (the body holds the gun there) and back on, zeroed, in first person.
/// </summary>
public sealed class GunSway : Behaviour
{
    public float swayAmount = 0.0015f;
    public float maxSway = 0.03f;
    public float swaySmooth = 8f;

    public SmoothMouseLook? mouseLook;
    public CamAndWeapAnims? anims;

    /// <summary>Current offsets of the weapon object, metres.</summary>
    public float sideOffset;
    public float raiseOffset;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        float wantSide = 0f, wantRaise = 0f;
        if (mouseLook != null)
        {
            wantSide = Mathf.Clamp(-mouseLook.horizontalDelta * swayAmount, -maxSway, maxSway);
            wantRaise = Mathf.Clamp(-mouseLook.verticalDelta * swayAmount, -maxSway, maxSway);
        }
        if (anims != null)
        {
            wantSide += anims.weaponBob.X;
            wantRaise += anims.weaponBob.Y;
        }
        float k = Mathf.Clamp01(swaySmooth * dt);
        sideOffset += (wantSide - sideOffset) * k;
        raiseOffset += (wantRaise - raiseOffset) * k;
        transform.localPosition = new Vector3(sideOffset, raiseOffset, 0f);
    }

    public void ZeroOffsets()
    {
        sideOffset = raiseOffset = 0f;
        transform.localPosition = Vector3.Zero;
    }
}

using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The camera's procedural animation values: a walk bob (position and angles that swing with the steps) and a
/// fire kick added by each shot, both read by the follow camera. Weapon bob is offered to the gun sway.
/// </summary>
public sealed class CamAndWeapAnims : Behaviour
{
    /// <summary>Steps per second per metre per second of ground speed.</summary>
    public float bobFrequency = 0.42f;
    public float sprintBobScale = 1.6f;
    public float weaponBobAmount = 0.006f;
    /// <summary>How fast the fire kick dies away, per second.</summary>
    public float kickRecovery = 14f;

    public FPSRigidBodyWalker? walker;

    /// <summary>Camera position animation: x sideways, y up, z unused.</summary>
    public Vector3 CamPosAnim;
    /// <summary>Camera angle animation: x yaw swing, y pitch (the fire kick lifts it), z roll.</summary>
    public Vector3 CamAngleAnim;
    public Vector2 weaponBob;

    private float _phase;
    private float _bobWeight;
    private Vector3 _kick;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        bool walking = walker != null && walker.moving && walker.grounded;
        float speed = walker != null ? new Vector2(walker.velocity.X, walker.velocity.Z).Length() : 0f;
        _bobWeight = Mathf.MoveTowards(_bobWeight, walking ? 1f : 0f, 4f * dt);
        if (walking) _phase += speed * bobFrequency * MathF.PI * 2f * dt;
        if (_phase > MathF.PI * 4f) _phase -= MathF.PI * 4f;

        float scale = _bobWeight * (walker != null && walker.sprintActive ? sprintBobScale : 1f);
        float s = MathF.Sin(_phase * 0.5f), c = MathF.Cos(_phase);
        CamPosAnim = new Vector3(s * scale, -c * 0.5f * scale, 0f);
        weaponBob = new Vector2(s * weaponBobAmount * scale, -MathF.Abs(c) * weaponBobAmount * scale);

        _kick *= MathF.Max(0f, 1f - kickRecovery * dt);
        CamAngleAnim = new Vector3(s * 0.5f * scale, c * 0.5f * scale, s * scale) + _kick;
    }

    /// <summary>A shot's kick: the view jumps up a little and settles.</summary>
    public void FireKick(float amount) => _kick += new Vector3(0f, amount, 0f);

    public Vector3 Kick => _kick;
}

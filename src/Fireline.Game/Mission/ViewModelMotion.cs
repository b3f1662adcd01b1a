using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// Moves a first-person gun model in the hands: each shot kicks it back and its muzzle up, and a spring brings it
/// home; a reload dips it down and rolls it over to the side (magazine out, a knock as the new one seats at the
/// middle of the reload), then lifts it back. Sits on the gun's drawn model, under the weapon object that the kit
/// places at the hip or the sights, so the aim point itself is never moved.
/// </summary>
public sealed class ViewModelMotion : Behaviour
{
    public WeaponBehavior? weapon;
    /// <summary>Metres a shot throws the gun back, and degrees it tips the muzzle up.</summary>
    public float kickBack = 0.035f;
    public float kickPitch = 5f;
    /// <summary>How fast the kick settles, per second (higher is stiffer).</summary>
    public float recovery = 14f;
    public float reloadDrop = 0.12f;
    public float reloadRoll = 28f;
    public float reloadPitch = 18f;
    /// <summary>Throws a spent case out of <see cref="ejectionPort"/> at each shot; none for guns that keep them.</summary>
    public ShellEjector? ejector;
    public Transform? ejectionPort;
    public Color caseColor = new(0.86f, 0.66f, 0.28f);
    /// <summary>The spent case's diameter and length, metres (zero: the ejector's own).</summary>
    public Vector2 caseSize;
    /// <summary>Seconds after a shot before its case comes out: a pump or a bolt is worked by hand after the shot.</summary>
    public float ejectDelay;

    [NoClone] private float _kick;
    [NoClone] private float _lastShot = float.NaN;
    [NoClone] private float _ejectAt = float.NaN;

    /// <summary>Current kick (0 at rest, 1 just after a shot) and reload dip (0 .. 1), for tests and the camera.</summary>
    public float Kick => _kick;
    public float ReloadDip { get; private set; }

    protected override void LateUpdate()
    {
        if (weapon == null) return;
        float dt = Time.deltaTime;
        if (float.IsNaN(_lastShot)) _lastShot = weapon.lastFireTime;
        if (weapon.lastFireTime != _lastShot)
        {
            _lastShot = weapon.lastFireTime;
            // Rapid fire stacks up, but never past twice a single kick.
            _kick = MathF.Min(_kick + 1f, 2f);
            // A shot before the last one's case came out throws that one now.
            if (!float.IsNaN(_ejectAt)) Eject();
            _ejectAt = Time.time + ejectDelay;
        }
        if (!float.IsNaN(_ejectAt) && Time.time >= _ejectAt) Eject();
        if (dt > 0f) _kick *= MathF.Exp(-recovery * dt);

        float dip = 0f;
        if (weapon.reloading && weapon.reloadTime > 0f)
        {
            float u = Mathf.Clamp01(1f - (weapon.reloadEndTime - Time.time) / weapon.reloadTime);
            // Down and over in the first fifth, held while the hands work, back up in the last fifth.
            float into = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01(u / 0.2f));
            float outOf = Mathf.SmoothStep(0f, 1f, Mathf.Clamp01((1f - u) / 0.2f));
            dip = MathF.Min(into, outOf);
            // The new magazine seating: a short upward knock at the middle.
            dip -= 0.15f * MathF.Exp(-MathF.Pow((u - 0.55f) / 0.04f, 2f));
        }
        ReloadDip = dip;

        float k = MathF.Min(_kick, 1.5f);
        transform.localPosition = new Vector3(0f, -reloadDrop * dip + 0.006f * k, -kickBack * k);
        transform.localRotation = VectorMath.Euler(-kickPitch * k + reloadPitch * dip, 0f, reloadRoll * dip);
    }

    private void Eject()
    {
        _ejectAt = float.NaN;
        if (ejector == null || ejectionPort == null) return;
        var view = transform.parent != null ? transform.parent : transform;
        ejector.Eject(ejectionPort.position, view.right, view.up, view.forward, caseColor, caseSize);
    }

    protected override void OnDisable() => _ejectAt = float.NaN;
}

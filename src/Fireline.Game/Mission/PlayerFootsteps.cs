using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Effects;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// The player's own footsteps: one step per stride while walking on the ground, quicker and louder at a sprint,
/// quieter crouched, each of the surface under the boot. Steps are counted by distance travelled, so the rhythm
/// follows the speed at any frame time; a landing after a fall sounds one heavier step.
/// </summary>
public sealed class PlayerFootsteps : Behaviour
{
    public FPSRigidBodyWalker? walker;
    public AudioSource? source;
    /// <summary>Metres between steps at a walk and at a sprint.</summary>
    public float walkStride = 1.7f, sprintStride = 2.3f;
    public float walkVolume = 0.32f, sprintVolume = 0.45f, crouchVolume = 0.16f;
    /// <summary>Below this ground speed (m/s) the player counts as standing.</summary>
    public float minSpeed = 0.6f;
    /// <summary>Surface where nothing marked is underfoot.</summary>
    public SurfaceKind fallback = SurfaceKind.Concrete;

    [NoClone] private float _travelled;
    [NoClone] private bool _wasGrounded = true;
    [NoClone] private int _lastVariant = -1;
    // Cosmetic draws come from a generator of their own, so a footstep never shifts the fight's random sequence.
    private SoundSynth.Noise _draws = new(0x5EED);

    public int StepsPlayed { get; private set; }

    protected override void Update()
    {
        if (walker == null || source == null) return;
        bool grounded = walker.grounded;
        if (grounded && !_wasGrounded && walker.fallingDistance > 0.8f) Step(sprintVolume, 0.92f);
        _wasGrounded = grounded;
        if (!grounded) return;

        var v = walker.velocity;
        float speed = new Vector2(v.X, v.Z).Length();
        if (speed < minSpeed)
        {
            // The next step after standing comes quickly rather than after a whole stride.
            _travelled = MathF.Max(_travelled, walkStride * 0.6f);
            return;
        }
        _travelled += speed * Time.deltaTime;
        float stride = walker.sprintActive ? sprintStride : walkStride;
        if (_travelled < stride) return;
        _travelled -= stride;
        float volume = walker.crouched || walker.prone ? crouchVolume : walker.sprintActive ? sprintVolume : walkVolume;
        Step(volume, 1f);
    }

    private void Step(float volume, float pitch)
    {
        var feet = transform.position;
        var set = Sounds.Footsteps(SurfaceMaterial.TryUnder(feet - new Vector3(0f, SoldierBody.ColliderCenterY, 0f), out var kind) ? kind : fallback);
        // Never the same clip twice running, which the ear catches at once.
        int variant = (int)(_draws.Unit() * (set.Length - 1));
        if (variant >= _lastVariant && _lastVariant >= 0) variant++;
        if (variant >= set.Length) variant = 0;
        _lastVariant = variant;
        source!.pitch = pitch * (0.96f + 0.08f * _draws.Unit());
        source.PlayOneShot(set[variant], volume);
        StepsPlayed++;
    }
}

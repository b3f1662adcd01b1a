using System.Collections;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The player's hit points and state flags. A hit that leaves fewer than 1 hit point ends the level: the scene's
/// mission controller hears <see cref="IMissionHost.LevelFailed"/>, the player's parent object (the rig) is
/// switched off and <see cref="onDie"/> is raised, all once. Hit points do not regenerate.
/// </summary>
public sealed class FPSPlayer : Behaviour
{
    public float hitPoints = 100f;
    public float maximumHitPoints = 100f;
    /// <summary>Set and cleared by the pause menu; the view and weapons hold still while set.</summary>
    public bool paused;
    /// <summary>Aiming down the sights this frame.</summary>
    public bool zoomed;
    /// <summary>The player object was taken out from under its rig root (vehicles, cutscenes); not used here.</summary>
    public bool removePrefabRoot;
    /// <summary>The object that carries the player weapons.</summary>
    public GameObject? weaponObj;

    /// <summary>Red flash of the HUD after a hit, 1 just hit .. 0 gone.</summary>
    public float damageFlash;
    public float damageFlashSeconds = 0.6f;

    /// <summary>Head-shot slow motion: time scale during the dip and its length in real seconds.</summary>
    public float slowMoTimeScale = 0.35f;
    public float slowMoSeconds = 0.8f;

    public SceneEvent onDie = new();

    public InputControl? input;
    public FPSRigidBodyWalker? walker;

    public bool IsDead => _dead;
    /// <summary>Who hit the player last.</summary>
    public Transform? lastAttacker;

    // ---- this mission's tally (the results panel shows it) ----
    /// <summary>Soldiers the player's own shots killed.</summary>
    public int kills;
    /// <summary>Of those, the kills made by a shot to the head.</summary>
    public int headShotKills;
    /// <summary>Kills since the player was last hit.</summary>
    public int killStreak;
    /// <summary>The longest run of kills without being hit in between.</summary>
    public int bestKillStreak;

    private bool _dead;
    private bool _slowMoRunning;

    protected override void Awake()
    {
        input ??= GetComponent<InputControl>();
        walker ??= GetComponent<FPSRigidBodyWalker>();
    }

    protected override void Update()
    {
        if (damageFlash > 0f)
            damageFlash = MathF.Max(0f, damageFlash - Time.unscaledDeltaTime / MathF.Max(damageFlashSeconds, 1e-3f));
        bool sprinting = walker != null && walker.sprintActive;
        zoomed = !paused && !_dead && input != null && input.zoomHold && !sprinting;
    }

    /// <summary>Damage from a soldier's shot (or anything else). Ignored once dead.</summary>
    public void ApplyDamage(float amount, Transform? attacker = null)
    {
        if (_dead || amount <= 0f || float.IsNaN(amount)) return;
        hitPoints -= amount;
        lastAttacker = attacker;
        killStreak = 0;
        damageFlash = 1f;
        PadRumble.Hit(amount, maximumHitPoints);
        if (hitPoints < 1f) Die();
    }

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        zoomed = false;
        var host = MissionHost.Find();
        host?.LevelFailed();
        onDie.Invoke();
        var parent = transform.parent;
        if (parent != null) parent.gameObject.SetActive(false);
    }

    /// <summary>A soldier fell to the player's shot.</summary>
    public void CountKill(bool headShot)
    {
        kills++;
        if (headShot) headShotKills++;
        PadRumble.Kill();
        killStreak++;
        if (killStreak > bestKillStreak) bestKillStreak = killStreak;
    }

    /// <summary>Starts the slow-motion dip of a killing head shot (once at a time) and flashes the indicator.</summary>
    public void HeadShotSlowMotion()
    {
        if (_dead || _slowMoRunning || !isActiveAndEnabled) return;
        var indicator = MissionHost.Find()?.HeadShotIndicator;
        if (indicator != null)
        {
            indicator.SetActive(false);
            indicator.SetActive(true);
        }
        if (Time.timeScale <= 0f || paused) return;
        StartRoutine(SlowMotion());
    }

    private IEnumerator SlowMotion()
    {
        _slowMoRunning = true;
        float slow = slowMoTimeScale;
        Time.timeScale = slow;
        yield return new WaitForSecondsRealtime(slowMoSeconds);
        // Give normal speed back only if nobody else (pause, ads) took the time scale meanwhile.
        if (!paused && MathF.Abs(Time.timeScale - slow) < 1e-4f) Time.timeScale = 1f;
        _slowMoRunning = false;
    }

    protected override void OnDisable()
    {
        if (_slowMoRunning && MathF.Abs(Time.timeScale - slowMoTimeScale) < 1e-4f && !paused) Time.timeScale = 1f;
        _slowMoRunning = false;
    }
}

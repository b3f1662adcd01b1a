using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The player's guns, on the weapon object: every child with a <see cref="WeaponBehavior"/> is one weapon, in child
/// order, numbered from 1. At start the player is given every weapon whose object name reads "SOLD" in the saved
/// progress store, every weapon's ammunition is filled, and weapon number <see cref="firstWeapon"/> is drawn.
/// Each frame it handles switching and drives the current weapon's trigger.
/// </summary>
public sealed class PlayerWeapons : Behaviour
{
    /// <summary>Saved value that marks a gun as owned, stored under the gun's object name.</summary>
    public const string OwnedMark = "SOLD";

    /// <summary>1-based number of the weapon drawn at start; the mission controller sets it before the player starts.</summary>
    public int firstWeapon = 1;
    /// <summary>
    /// 1-based number of a weapon the player has in this mission although the store does not own it (a gun lent
    /// for a run, never written to the store); 0 for none.
    /// </summary>
    public int lentWeapon;
    public float lastWeaponSwitchTime = -10f;
    /// <summary>An off-hand throw is running; nothing is thrown in this game.</summary>
    public bool offhandThrowActive;
    /// <summary>Layers the player's shots hit: everything but "Ignore Raycast", the player and its view model.</summary>
    public int shotMask = Physics.DefaultRaycastLayers & ~(1 << PlayerLayer) & ~(1 << WeaponLayer);
    /// <summary>Shots fired by all weapons in this mission.</summary>
    public int totalShotsFired;
    /// <summary>Rays of the player's shots that struck a living soldier (each pellet counts), of them on the head, and the kills.</summary>
    public int soldierHits;
    public int soldierHeadHits;
    public int soldierKills;
    [NoClone] private int _fleshSoundFrame = -1;

    public const int PlayerLayer = 13;
    public const int WeaponLayer = 9;

    // ---- references (set by the builder; looked up when missing) ----
    public InputControl? input;
    public FPSPlayer? fpsPlayer;
    public SmoothMouseLook? mouseLook;
    public CamAndWeapAnims? camAnims;
    /// <summary>Shots leave from here along its forward (the main camera).</summary>
    public Transform? viewTransform;
    public AudioSource? weaponAudio;
    /// <summary>Where the rounds' puffs and marks go (found at start; none leaves nothing behind).</summary>
    public IShotEffects? shotEffects;
    /// <summary>Played once per shot that strikes a living soldier.</summary>
    public AudioClip? fleshHitSound;

    public WeaponBehavior[] weaponOrder = Array.Empty<WeaponBehavior>();
    /// <summary>Index into <see cref="weaponOrder"/> of the drawn weapon, or -1.</summary>
    public int currentWeapon = -1;

    public WeaponBehavior? CurrentWeapon => currentWeapon >= 0 && currentWeapon < weaponOrder.Length ? weaponOrder[currentWeapon] : null;
    public Transform ViewTransform => viewTransform ?? transform;

    protected override void Start()
    {
        CollectWeapons();
        fpsPlayer ??= GetComponentInParent<FPSPlayer>();
        if (viewTransform == null && transform.parent != null) viewTransform = transform.parent;
        if (weaponAudio == null)
        {
            weaponAudio = gameObject.AddComponent<AudioSource>();
            weaponAudio.playOnAwake = false;
            weaponAudio.spatialBlend = 0f;
        }
        weaponAudio.outputAudioMixerGroup = MissionHost.Find()?.SoundGroup;
        shotEffects ??= ShotEffects.Find();
        GiveOwnedWeapons();
    }

    private void CollectWeapons()
    {
        var found = new List<WeaponBehavior>();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var w = children[i].gameObject.GetComponent<WeaponBehavior>();
            if (w != null) found.Add(w);
        }
        weaponOrder = found.ToArray();
        for (int i = 0; i < weaponOrder.Length; i++) weaponOrder[i].weaponNumber = i + 1;
    }

    /// <summary>Ownership from the store, full ammunition, and the first weapon drawn.</summary>
    public void GiveOwnedWeapons()
    {
        int firstOwned = -1;
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var w = weaponOrder[i];
            w.haveWeapon = PlayerPrefs.GetString(w.gameObject.name) == OwnedMark || i + 1 == lentWeapon;
            w.FillAmmo();
            w.gameObject.SetActive(false);
            if (w.haveWeapon && firstOwned < 0) firstOwned = i;
        }
        int wanted = firstWeapon - 1;
        if (wanted < 0 || wanted >= weaponOrder.Length || !weaponOrder[wanted].haveWeapon)
        {
            if (firstOwned >= 0) wanted = firstOwned;
            else if (weaponOrder.Length > 0)
            {
                // Nothing owned (a mission started without the menu): the player still gets the asked-for gun.
                wanted = Math.Clamp(wanted, 0, weaponOrder.Length - 1);
                weaponOrder[wanted].haveWeapon = true;
                Debug.LogWarning($"PlayerWeapons: no weapon is owned; giving '{weaponOrder[wanted].gameObject.name}'");
            }
        }
        currentWeapon = -1;
        if (wanted >= 0) SelectIndex(wanted);
    }

    protected override void Update()
    {
        if (input == null || Time.deltaTime <= 0f) return;
        if (fpsPlayer != null && (fpsPlayer.paused || fpsPlayer.IsDead)) return;
        float now = Time.time;

        if (input.selectWeaponNumber > 0) SelectWeapon(input.selectWeaponNumber);
        else if (input.selectNextPress) Cycle(1);
        else if (input.selectPrevPress) Cycle(-1);

        CurrentWeapon?.Tick(this, input, now);
    }

    /// <summary>Draws weapon number <paramref name="number"/> (1-based) if the player has it.</summary>
    public bool SelectWeapon(int number)
    {
        int index = number - 1;
        if (index < 0 || index >= weaponOrder.Length || !weaponOrder[index].haveWeapon || index == currentWeapon) return false;
        SelectIndex(index);
        return true;
    }

    private void Cycle(int step)
    {
        int n = weaponOrder.Length;
        if (n == 0) return;
        int start = currentWeapon < 0 ? 0 : currentWeapon;
        for (int k = 1; k < n; k++)
        {
            int i = ((start + step * k) % n + n) % n;
            if (weaponOrder[i].haveWeapon)
            {
                SelectIndex(i);
                return;
            }
        }
    }

    private void SelectIndex(int index)
    {
        var old = CurrentWeapon;
        if (old != null)
        {
            old.CancelReload();
            old.gameObject.SetActive(false);
        }
        currentWeapon = index;
        var w = weaponOrder[index];
        w.gameObject.SetActive(true);
        w.transform.localPosition = w.hipPosition;
        lastWeaponSwitchTime = Time.time;
    }

    internal void PlaySound(AudioClip? clip, float volume = 1f)
    {
        if (clip != null && weaponAudio != null) weaponAudio.PlayOneShot(clip, volume);
    }

    /// <summary>Damage of one ray: a soldier's damage component on the hit's root (twice on a "Head"), or the player.</summary>
    internal void ApplyHit(in RaycastHit hit, float damage)
    {
        var col = hit.collider;
        if (col == null) return;
        bool head = col.gameObject.name == "Head";
        float amount = head ? damage * 2f : damage;
        var root = col.transform.root;
        var target = root.gameObject.GetComponent<CharacterDamage>() ?? col.gameObject.GetComponentInParent<CharacterDamage>();
        if (target != null)
        {
            bool living = !target.IsDead && !target.IsDestroyed;
            bool killed = target.ApplyDamage(amount, fpsPlayer != null ? fpsPlayer.transform : transform, true, head);
            if (living)
            {
                soldierHits++;
                if (head) soldierHeadHits++;
                if (killed) soldierKills++;
                // The pellets of one shot make one sound.
                if (_fleshSoundFrame != Time.frameCount)
                {
                    _fleshSoundFrame = Time.frameCount;
                    PlaySound(fleshHitSound);
                }
            }
            if (!killed) return;
            fpsPlayer?.CountKill(head);
            if (head) fpsPlayer?.HeadShotSlowMotion();
            return;
        }
        var player = root.gameObject.GetComponentInChildren<FPSPlayer>();
        if (player != null && player != fpsPlayer) player.ApplyDamage(amount, transform);
    }
}

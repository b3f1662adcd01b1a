using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Npc;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>What a sound cue marks.</summary>
public enum SoundCueKind { Gunfire, Footsteps }

/// <summary>
/// Marks round the crosshair for sounds of soldiers the player cannot see: a shot or a footstep of a soldier
/// outside the view, or behind a wall, shows as a mark on a ring at the sound's bearing from where the player
/// looks now, nearer the middle and larger the closer the sound was, fading over <see cref="seconds"/> of real
/// time. A sound counts while its source is within the reach the sound model gives it (the source's maximum
/// distance). Soldiers in plain sight need no cue. Off unless the player switches sound cues on.
/// </summary>
public sealed class SoundCues : Behaviour
{
    public AIGenerator? spawner;
    /// <summary>The player's view: the cue's bearing, the field of view and the sight line start here.</summary>
    public Camera? view;
    /// <summary>The marks, reused; the oldest gives way when a sound finds them all in use.</summary>
    public Image[] marks = Array.Empty<Image>();
    public float seconds = 1.5f;
    /// <summary>Ring radius in canvas units for a sound at the listener and one at the edge of its reach.</summary>
    public float nearRadius = 120f, farRadius = 215f;
    /// <summary>Mark size in canvas units, near and far.</summary>
    public float nearSize = 64f, farSize = 44f;
    /// <summary>The band at the top of the canvas (level bar, threat row) the ring keeps out of, canvas units.</summary>
    public float clearOfTop = 112f;
    /// <summary>Where on a soldier the sight line aims (metres above its position).</summary>
    public float chestHeight = 1.2f;

    private struct Cue
    {
        public GameObject? Soldier;
        public SoundCueKind Kind;
        public Vector3 From;
        public float Nearness;
        public float Left;
    }

    [NoClone] private Cue[] _cues = Array.Empty<Cue>();
    [NoClone] private int _lastChecked = -1;

    /// <summary>The cue a mark shows (for tests): its kind, bearing from the view in degrees, nearness 0..1, or null.</summary>
    public (SoundCueKind Kind, float Bearing, float Nearness)? CueOf(int mark)
    {
        if (mark < 0 || mark >= _cues.Length || _cues[mark].Left <= 0f || view == null) return null;
        var eye = view.transform;
        return (_cues[mark].Kind, DamageDirection.BearingTo(eye.position, eye.forward, _cues[mark].From), _cues[mark].Nearness);
    }

    protected override void Start()
    {
        _cues = new Cue[marks.Length];
        for (int i = 0; i < marks.Length; i++) marks[i].gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _cues.Length; i++) _cues[i].Left = 0f;
        for (int i = 0; i < marks.Length; i++)
            if (marks[i].IsAlive() && marks[i].gameObject.activeSelf) marks[i].gameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (view == null || _cues.Length == 0) return;
        var eye = view.transform;
        int since = _lastChecked;
        _lastChecked = Time.frameCount;
        if (spawner != null)
        {
            var all = spawner.GetAllAis;
            for (int i = 0; i < all.Count; i++)
            {
                var soldier = all[i];
                if (!soldier.IsAlive() || !soldier.activeInHierarchy) continue;
                var attack = soldier.GetComponent<NPCAttack>();
                if (attack != null && (Started(attack.weaponFx, since) || Started(attack.weaponFarFx, since)))
                    Heard(soldier, SoundCueKind.Gunfire, Reach(attack.weaponFx, attack.weaponFarFx), eye);
                var mind = soldier.GetComponent<AI>();
                if (mind != null && Started(mind.FootstepsSource, since))
                    Heard(soldier, SoundCueKind.Footsteps, Reach(mind.FootstepsSource, null), eye);
            }
        }
        Draw(eye);
    }

    // From the frame of the last look on: a sound started after this component's turn in that frame is caught
    // now, and one caught then is only refreshed.
    private static bool Started(AudioSource? source, int since) => source != null && source.lastStartFrame >= 0 && source.lastStartFrame >= since;

    private static float Reach(AudioSource? a, AudioSource? b) => MathF.Max(a?.maxDistance ?? 0f, b?.maxDistance ?? 0f);

    private void Heard(GameObject soldier, SoundCueKind kind, float reach, Transform eye)
    {
        Vector3 at = soldier.transform.position;
        float distance = Vector3.Distance(eye.position, at);
        if (reach <= 0f || distance > reach || InSight(soldier, eye)) return;
        float nearness = 1f - distance / reach;
        // One mark per soldier and kind: a burst or a walk keeps its mark alive instead of filling the ring.
        int slot = -1;
        for (int i = 0; i < _cues.Length && slot < 0; i++)
            if (_cues[i].Left > 0f && ReferenceEquals(_cues[i].Soldier, soldier) && _cues[i].Kind == kind) slot = i;
        for (int i = 0; i < _cues.Length && slot < 0; i++)
            if (_cues[i].Left <= 0f) slot = i;
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < _cues.Length; i++)
                if (_cues[i].Left < _cues[slot].Left) slot = i;
        }
        _cues[slot] = new Cue { Soldier = soldier, Kind = kind, From = at, Nearness = nearness, Left = seconds };
    }

    /// <summary>Within the view's width and with nothing solid on the line to its chest.</summary>
    public bool InSight(GameObject soldier, Transform eye)
    {
        if (view == null) return false;
        Vector3 chest = soldier.transform.position + new Vector3(0f, chestHeight, 0f);
        float halfWidth = InputOptions.HorizontalFromVertical(view.fieldOfView, view.aspect) * 0.5f;
        if (MathF.Abs(DamageDirection.BearingTo(eye.position, eye.forward, chest)) > halfWidth) return false;
        if (!Physics.Linecast(eye.position, chest, out var hit)) return true;
        return ReferenceEquals(hit.collider.transform.root.gameObject, soldier.transform.root.gameObject);
    }

    private void Draw(Transform eye)
    {
        float dt = Time.unscaledDeltaTime;
        // A larger interface scale leaves a shorter canvas: the ring draws in so it stays under the level bar.
        float far = farRadius, near = nearRadius;
        if (marks.Length > 0 && marks[0].canvas is { } canvas)
        {
            float room = canvas.size.Y * 0.5f - clearOfTop - farSize * 0.5f;
            if (room < far)
            {
                near *= MathF.Max(room, 60f) / far;
                far = MathF.Max(room, 60f);
            }
        }
        for (int i = 0; i < _cues.Length; i++)
        {
            ref var cue = ref _cues[i];
            var mark = marks[i];
            if (cue.Left <= 0f)
            {
                if (mark.gameObject.activeSelf) mark.gameObject.SetActive(false);
                continue;
            }
            cue.Left -= dt;
            if (!mark.gameObject.activeSelf) mark.gameObject.SetActive(true);
            float bearing = DamageDirection.BearingTo(eye.position, eye.forward, cue.From);
            float radius = far + (near - far) * cue.Nearness;
            float size = farSize + (nearSize - farSize) * cue.Nearness;
            float rad = bearing * Mathf.Deg2Rad;
            var rect = mark.rectTransform!;
            rect.anchoredPosition = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * radius;
            rect.sizeDelta = new Vector2(size, size);
            mark.sprite = cue.Kind == SoundCueKind.Gunfire ? UiIcons.SoundCueGunfire : UiIcons.SoundCueFootsteps;
            mark.angle = bearing;
            float fade = Mathf.Clamp01(cue.Left / (seconds * 0.5f));
            mark.color = mark.color.WithAlpha((0.55f + 0.45f * cue.Nearness) * fade);
        }
    }
}

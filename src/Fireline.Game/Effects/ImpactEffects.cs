using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Kit;
using PrimitiveShape = Fireline.Engine.PrimitiveShape;

namespace Fireline.Game.Effects;

/// <summary>
/// What the rounds of a fight leave behind, from fixed pools made once: a tracer streak flying down each soldier's
/// round, a puff where a round strikes (dust, chips, sparks, snow or blood, by the surface), a mark left on the
/// map where it struck, and the sound of the strike at that spot. A new effect takes a free slot, or the oldest
/// one when all are busy, so a long fight never makes another object and a frame allocates nothing.
/// <code>
/// Impact Effects      ImpactEffects
///   Tracer 1..N       PrimitiveRenderer (unlit, off until fired)
///   Puff 1..N         PrimitiveRenderer (sphere, translucent)
///   Mark 1..N         PrimitiveRenderer (thin box flat on the struck face)
///   Strike Sound 1..N AudioSource (3D)
/// </code>
/// Effects age in game time, so they hold still while the game is paused.
/// </summary>
public sealed class ImpactEffects : Behaviour, IShotEffects
{
    public int tracerCount = 16;
    public int puffCount = 24;
    public int markCount = 24;
    public int soundCount = 6;

    /// <summary>How fast a tracer's streak flies, m/s (slower than a real round, so the eye can follow it).</summary>
    public float tracerSpeed = 260f;
    public float tracerLength = 2.4f;
    public float tracerWidth = 0.022f;
    public Color tracerColor = new(1f, 0.82f, 0.45f, 0.9f);
    /// <summary>Tracers stop here even if the round flew on.</summary>
    public float tracerMaxDistance = 120f;

    public float puffSeconds = 0.5f;
    public float puffStartSize = 0.08f;
    public float puffEndSize = 0.7f;
    public float puffRise = 0.35f;

    /// <summary>
    /// Layers whose hits leave no puff, mark or strike sound: the player's own body (layer "Player"), whose strikes
    /// would burst in front of the camera. A tracer aimed at one stops <see cref="tracerClearance"/> short of it.
    /// </summary>
    public int quietLayers = 1 << PlayerWeapons.PlayerLayer;
    public float tracerClearance = 2f;

    public float markSize = 0.1f;
    /// <summary>Marks stay this long, then fade over their last second.</summary>
    public float markSeconds = 14f;

    public AudioMixerGroup? soundGroup;
    public float strikeVolume = 0.55f;
    public float strikeMinDistance = 2f;
    public float strikeMaxDistance = 50f;

    private struct Tracer : ISlot
    {
        public PrimitiveRenderer Renderer;
        public Vector3 From, Direction;
        public float Distance, Age;
        public bool Live;
        readonly bool ISlot.Busy => Live;
    }

    private struct Puff : ISlot
    {
        public PrimitiveRenderer Renderer;
        public Vector3 At, Normal;
        public Color Color;
        public SurfaceKind Surface;
        public float Age, Life, Size;
        public bool Live;
        readonly bool ISlot.Busy => Live;
    }

    private struct Mark : ISlot
    {
        public PrimitiveRenderer Renderer;
        public Color Color;
        public float Age;
        public bool Live;
        readonly bool ISlot.Busy => Live;
    }

    [NoClone] private Tracer[] _tracers = Array.Empty<Tracer>();
    [NoClone] private Puff[] _puffs = Array.Empty<Puff>();
    [NoClone] private Mark[] _marks = Array.Empty<Mark>();
    [NoClone] private AudioSource[] _sounds = Array.Empty<AudioSource>();
    [NoClone] private int _nextTracer, _nextPuff, _nextMark, _nextSound;

    public int LiveTracers => CountLive(_tracers);
    public int LivePuffs => CountLive(_puffs);
    public int LiveMarks => CountLive(_marks);
    /// <summary>Every object the pools own; it never changes after start.</summary>
    public int PooledObjects => transform.childCount;

    protected override void Awake()
    {
        _tracers = new Tracer[Math.Max(1, tracerCount)];
        for (int i = 0; i < _tracers.Length; i++) _tracers[i].Renderer = Slot("Tracer", i, PrimitiveShape.Box, unlit: true);
        _puffs = new Puff[Math.Max(1, puffCount)];
        for (int i = 0; i < _puffs.Length; i++) _puffs[i].Renderer = Slot("Puff", i, PrimitiveShape.Sphere, unlit: false);
        _marks = new Mark[Math.Max(1, markCount)];
        for (int i = 0; i < _marks.Length; i++) _marks[i].Renderer = Slot("Mark", i, PrimitiveShape.Box, unlit: false);
        _sounds = new AudioSource[Math.Max(1, soundCount)];
        for (int i = 0; i < _sounds.Length; i++)
        {
            var go = new GameObject("Strike Sound " + (i + 1));
            go.transform.SetParent(transform, false);
            var s = _sounds[i] = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.spatialBlend = 1f;
            s.rolloffMode = AudioRolloffMode.Logarithmic;
            s.minDistance = strikeMinDistance;
            s.maxDistance = strikeMaxDistance;
            s.dopplerLevel = 0f;
            s.outputAudioMixerGroup = soundGroup;
        }
    }

    private PrimitiveRenderer Slot(string kind, int index, PrimitiveShape shape, bool unlit)
    {
        var go = new GameObject($"{kind} {index + 1}") { tag = NoHitMarkTag };
        go.transform.SetParent(transform, false);
        var r = go.AddComponent<PrimitiveRenderer>();
        r.shape = shape;
        r.unlit = unlit;
        r.enabled = false;
        return r;
    }

    /// <summary>Effects never count as cover for the third-person camera.</summary>
    private const string NoHitMarkTag = "NoHitMark";

    // ---- firing ----

    public void ShotFired(Vector3 from, Vector3 to, Collider? hit, Vector3 normal, bool byPlayer)
    {
        bool quiet = hit != null && (quietLayers & (1 << hit.gameObject.layer)) != 0;
        if (!byPlayer) StartTracer(from, quiet ? to - (to - from).NormalizedOrZero() * tracerClearance : to);
        if (hit == null || quiet) return;
        var surface = SurfaceMaterial.Of(hit);
        normal = normal.NormalizedOrZero();
        if (normal == Vector3.Zero) normal = (from - to).NormalizedOrZero();
        Color struck = hit.GetComponent<PrimitiveRenderer>() is { } r ? r.color : DustOf(surface);
        StartPuff(to, normal, surface, struck);
        // Bodies move and fall: a mark would hang in the air.
        if (surface != SurfaceKind.Flesh && hit.isStatic) StartMark(to, normal, surface, struck);
        // The player's own hits on a body already sound, once per shot, from the gun.
        if (!(byPlayer && surface == SurfaceKind.Flesh)) PlayStrike(to, surface);
    }

    private void StartTracer(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float distance = MathF.Min(d.Length(), tracerMaxDistance);
        if (distance < 0.5f) return;
        ref var t = ref _tracers[Take(_tracers, ref _nextTracer)];
        t.From = from;
        t.Direction = d / d.Length();
        t.Distance = distance;
        t.Age = 0f;
        t.Live = true;
        t.Renderer.color = tracerColor;
        t.Renderer.enabled = true;
        PlaceTracer(ref t);
    }

    private void StartPuff(Vector3 at, Vector3 normal, SurfaceKind surface, Color struck)
    {
        ref var p = ref _puffs[Take(_puffs, ref _nextPuff)];
        p.At = at + normal * 0.05f;
        p.Normal = normal;
        p.Surface = surface;
        // Dust takes the colour of what it came off, lightened; sparks, snow and blood have their own.
        p.Color = surface switch
        {
            SurfaceKind.Flesh or SurfaceKind.Snow or SurfaceKind.Metal => DustOf(surface),
            _ => Color.Lerp(struck, DustOf(surface), 0.55f),
        };
        p.Life = surface switch { SurfaceKind.Metal => puffSeconds * 0.6f, SurfaceKind.Flesh => puffSeconds * 0.7f, _ => puffSeconds };
        p.Size = surface == SurfaceKind.Flesh ? 0.6f : 1f;
        p.Age = 0f;
        p.Live = true;
        p.Renderer.enabled = true;
        PlacePuff(ref p);
    }

    private void StartMark(Vector3 at, Vector3 normal, SurfaceKind surface, Color struck)
    {
        ref var m = ref _marks[Take(_marks, ref _nextMark)];
        var t = m.Renderer.transform;
        // A thin square lying on the struck face, turned a little at random so a spray of holes is no grid.
        var up = MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        t.rotation = VectorMath.LookRotation(normal, up) * VectorMath.AngleAxis((at.X * 37f + at.Z * 53f + at.Y * 71f) % 90f, Vector3.UnitZ);
        t.position = at + normal * 0.004f;
        t.localScale = new Vector3(markSize, markSize, 0.006f);
        m.Color = surface switch
        {
            SurfaceKind.Snow => new Color(0.52f, 0.58f, 0.66f),
            SurfaceKind.Metal => new Color(0.16f, 0.15f, 0.14f),
            _ => new Color(struck.R * 0.32f, struck.G * 0.3f, struck.B * 0.28f),
        };
        m.Age = 0f;
        m.Live = true;
        m.Renderer.color = m.Color;
        m.Renderer.enabled = true;
    }

    private void PlayStrike(Vector3 at, SurfaceKind surface)
    {
        var s = _sounds[_nextSound];
        _nextSound = (_nextSound + 1) % _sounds.Length;
        s.transform.position = at;
        s.PlayOneShot(Sounds.Impact(surface), strikeVolume);
    }

    /// <summary>Colour of what a strike throws up from a surface.</summary>
    public static Color DustOf(SurfaceKind surface) => surface switch
    {
        SurfaceKind.Sand => new Color(0.80f, 0.70f, 0.52f),
        SurfaceKind.Metal => new Color(1f, 0.78f, 0.38f),
        SurfaceKind.Wood => new Color(0.55f, 0.42f, 0.28f),
        SurfaceKind.Snow => new Color(0.93f, 0.95f, 0.99f),
        SurfaceKind.Flesh => new Color(0.50f, 0.03f, 0.04f),
        _ => new Color(0.68f, 0.67f, 0.64f),
    };

    private interface ISlot
    {
        bool Busy { get; }
    }

    /// <summary>A free slot from the round-robin cursor on, else the one under the cursor (the oldest).</summary>
    private static int Take<T>(T[] slots, ref int cursor) where T : struct, ISlot
    {
        int length = slots.Length;
        for (int k = 0; k < length; k++)
        {
            int i = (cursor + k) % length;
            if (slots[i].Busy) continue;
            cursor = (i + 1) % length;
            return i;
        }
        int oldest = cursor;
        cursor = (cursor + 1) % length;
        return oldest;
    }

    // ---- per frame ----

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _tracers.Length; i++)
        {
            ref var t = ref _tracers[i];
            if (!t.Live) continue;
            t.Age += dt;
            if (t.Age * tracerSpeed - tracerLength >= t.Distance) Retire(ref t.Live, t.Renderer);
            else PlaceTracer(ref t);
        }
        for (int i = 0; i < _puffs.Length; i++)
        {
            ref var p = ref _puffs[i];
            if (!p.Live) continue;
            p.Age += dt;
            if (p.Age >= p.Life) Retire(ref p.Live, p.Renderer);
            else PlacePuff(ref p);
        }
        for (int i = 0; i < _marks.Length; i++)
        {
            ref var m = ref _marks[i];
            if (!m.Live) continue;
            m.Age += dt;
            float left = markSeconds - m.Age;
            if (left <= 0f) Retire(ref m.Live, m.Renderer);
            else if (left < 1f) m.Renderer.color = m.Color.WithAlpha(left);
        }
    }

    private static void Retire(ref bool live, PrimitiveRenderer renderer)
    {
        live = false;
        renderer.enabled = false;
    }

    /// <summary>The streak runs from its tail to its head; both fly on until the head reaches the end.</summary>
    private void PlaceTracer(ref Tracer t)
    {
        float head = MathF.Min(t.Age * tracerSpeed, t.Distance);
        float tail = MathF.Max(0f, MathF.Min(t.Age * tracerSpeed - tracerLength, t.Distance));
        float length = MathF.Max(head - tail, 0.01f);
        var tr = t.Renderer.transform;
        tr.position = t.From + t.Direction * ((head + tail) * 0.5f);
        tr.rotation = VectorMath.LookRotation(t.Direction);
        tr.localScale = new Vector3(tracerWidth, tracerWidth, length);
    }

    /// <summary>A puff swells out of the face and drifts up, fading; sparks flash bright and die fast.</summary>
    private void PlacePuff(ref Puff p)
    {
        float u = p.Age / p.Life;
        float ease = 1f - (1f - u) * (1f - u);
        float size = (puffStartSize + (puffEndSize - puffStartSize) * ease) * p.Size;
        var tr = p.Renderer.transform;
        tr.position = p.At + p.Normal * (size * 0.4f) + new Vector3(0f, puffRise * ease * (p.Surface == SurfaceKind.Flesh ? 0.2f : 1f), 0f);
        tr.localScale = new Vector3(size);
        bool spark = p.Surface == SurfaceKind.Metal && u < 0.35f;
        // Dust lit by the sun from behind would read as a dark blob; a thin cloud glows with the light through it.
        p.Renderer.unlit = true;
        var c = spark ? p.Color : p.Surface == SurfaceKind.Metal ? new Color(0.6f, 0.59f, 0.57f) : p.Color;
        p.Renderer.color = c.WithAlpha((spark ? 1f : 0.7f) * (1f - u) * (1f - u * 0.3f));
    }

    private static int CountLive<T>(T[] slots) where T : struct, ISlot
    {
        int n = 0;
        for (int i = 0; i < slots.Length; i++) if (slots[i].Busy) n++;
        return n;
    }
}

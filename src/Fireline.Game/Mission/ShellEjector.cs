using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Mission;

/// <summary>
/// Spent cases thrown out of the player's gun, from a fixed pool: each, the size of the gun's own cartridge, flies
/// out to the right, up and a little forward from the ejection port (away from the eye, which is only a hand's
/// width behind the port on the sights), tumbling, falls under gravity and is gone after <see cref="lifetime"/>. The cases live in the
/// world, not on the view, so they fall away as the player turns or walks. Allocates nothing once made.
/// </summary>
public sealed class ShellEjector : Behaviour
{
    public int poolSize = 12;
    public float lifetime = 0.9f;
    public float gravity = 9.8f;
    public Vector3 caseSize = new(0.012f, 0.028f, 0.012f);
    public Color brass = new(0.86f, 0.66f, 0.28f);

    private struct Case
    {
        public Transform Transform;
        public PrimitiveRenderer Renderer;
        public Vector3 Velocity, Spin;
        public Quaternion Turn;
        public float Age;
        public bool Live;
    }

    [NoClone] private Case[] _cases = Array.Empty<Case>();
    [NoClone] private int _next;
    [NoClone] private GameObject? _holder;

    public int LiveCases
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _cases.Length; i++) if (_cases[i].Live) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        // Under a scene root of their own, so the view's movement does not carry them.
        _holder = new GameObject("Spent Cases");
        _cases = new Case[Math.Max(1, poolSize)];
        for (int i = 0; i < _cases.Length; i++)
        {
            var go = new GameObject("Case " + (i + 1)) { tag = "NoHitMark" };
            go.transform.SetParent(_holder.transform, false);
            go.transform.localScale = caseSize;
            var r = go.AddComponent<PrimitiveRenderer>();
            r.shape = PrimitiveShape.Cylinder;
            r.color = brass;
            r.enabled = false;
            _cases[i] = new Case { Transform = go.transform, Renderer = r };
        }
    }

    protected override void OnDestroy()
    {
        if (_holder != null && !_holder.IsDestroyed) Destroy(_holder);
    }

    /// <summary>
    /// Throws one case of <paramref name="size"/> (diameter, length; zero for the default) from <paramref name="port"/>,
    /// out along <paramref name="right"/> and <paramref name="up"/> and ahead along <paramref name="forward"/>.
    /// </summary>
    public void Eject(Vector3 port, Vector3 right, Vector3 up, Vector3 forward, Color color, Vector2 size = default)
    {
        if (_cases.Length == 0) return;
        ref var c = ref _cases[_next];
        _next = (_next + 1) % _cases.Length;
        // A little scatter from the shot count, not the game's random numbers.
        float jitter = ((_next * 37) % 11) / 10f - 0.5f;
        c.Velocity = right * (2.2f + 0.4f * jitter) + up * (1.6f - 0.3f * jitter) + forward * 0.6f;
        c.Spin = new Vector3(720f + 200f * jitter, 360f, 540f);
        c.Turn = VectorMath.Euler(0f, 0f, 90f);
        c.Age = 0f;
        c.Live = true;
        c.Transform.position = port;
        c.Transform.rotation = c.Turn;
        c.Renderer.color = color;
        c.Transform.localScale = size.X > 0f ? new Vector3(size.X, size.Y, size.X) : caseSize;
        c.Renderer.enabled = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _cases.Length; i++)
        {
            ref var c = ref _cases[i];
            if (!c.Live) continue;
            c.Age += dt;
            if (c.Age >= lifetime)
            {
                c.Live = false;
                c.Renderer.enabled = false;
                continue;
            }
            c.Velocity.Y -= gravity * dt;
            c.Transform.position += c.Velocity * dt;
            c.Turn = VectorMath.Euler(c.Spin.X * dt, c.Spin.Y * dt, c.Spin.Z * dt) * c.Turn;
            c.Transform.rotation = c.Turn;
        }
    }
}

using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// The HUD while the sights are up. In first person the hip crosshair goes as the gun comes to the eye (the sights
/// are the aim now; over the shoulder it stays, for there are none). While a scope's picture shows, every part of
/// the HUD that would reach into its round opening is hidden, so the reticle and the target are all it holds. A
/// part is hidden through a fading group of its own; one that already has a group (it fades itself), and the
/// full-screen tints, are left alone.
/// </summary>
public sealed class AimHud : Behaviour
{
    public Ironsights? ironsights;
    public CameraControl? cameraControl;
    public PlayerWeapons? playerWeapons;
    public Camera? view;
    /// <summary>The hip crosshair and its shadow.</summary>
    public GameObject[] crosshair = Array.Empty<GameObject>();
    /// <summary>The HUD's canvas; its direct children are what may fall inside the scope.</summary>
    public Canvas? hud;
    /// <summary>The aim blend (0 hip .. 1 on the sights) from which the crosshair is gone.</summary>
    public float crosshairGoneAt = 0.3f;

    [NoClone] private CanvasGroup?[] _groups = Array.Empty<CanvasGroup?>();
    [NoClone] private CanvasGroup?[] _crosshairGroups = Array.Empty<CanvasGroup?>();

    /// <summary>Whether the hip crosshair shows, and the scope's opening on the screen (radius 0: no scope).</summary>
    public bool CrosshairShown { get; private set; } = true;
    public Vector2 ScopeCentre { get; private set; }
    public float ScopeRadius { get; private set; }

    protected override void Start()
    {
        _crosshairGroups = new CanvasGroup?[crosshair.Length];
        for (int i = 0; i < crosshair.Length; i++) _crosshairGroups[i] = OwnGroup(crosshair[i]);
        if (hud == null) return;
        var children = hud.transform.children;
        _groups = new CanvasGroup?[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            _groups[i] = go.GetComponent<CanvasGroup>() == null && !Array.Exists(crosshair, c => ReferenceEquals(c, go)) ? go.AddComponent<CanvasGroup>() : null;
        }
    }

    private static CanvasGroup OwnGroup(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        bool thirdPerson = cameraControl != null && cameraControl.thirdPersonActive;
        bool sights = !thirdPerson && ironsights != null && ironsights.aimBlend >= crosshairGoneAt;
        CrosshairShown = !sights;
        for (int i = 0; i < _crosshairGroups.Length; i++)
            if (_crosshairGroups[i] is { } g) g.alpha = sights ? 0f : 1f;

        var scope = !thirdPerson ? playerWeapons?.CurrentWeapon?.gameObject.GetComponent<GunWorkings>() : null;
        if (scope is { ScopeShown: true, scopeView: { } picture } && view != null)
        {
            var centre = view.WorldToScreenPoint(picture.transform.position);
            var edge = view.WorldToScreenPoint(picture.transform.TransformPoint(new Vector3(Mission.PlayerRig.ScopeOpening, 0f, 0f)));
            ScopeCentre = new Vector2(centre.X, centre.Y);
            ScopeRadius = Vector2.Distance(ScopeCentre, new Vector2(edge.X, edge.Y));
        }
        else ScopeRadius = 0f;
        if (hud == null) return;
        var children = hud.transform.children;
        for (int i = 0; i < children.Count && i < _groups.Length; i++)
        {
            var group = _groups[i];
            if (group == null) continue;
            bool hide = ScopeRadius > 0f && Inside(children[i].gameObject.GetComponent<RectTransform>());
            group.alpha = hide ? 0f : 1f;
        }
    }

    /// <summary>Whether an element reaches into the scope's opening (and does not cover the whole screen).</summary>
    private bool Inside(RectTransform? rect)
    {
        if (rect == null || hud == null) return false;
        var r = hud.CanvasToScreen(rect.GetCanvasRect());
        if (r.x <= 0f && r.y <= 0f && r.xMax >= Screen.width && r.yMax >= Screen.height) return false;
        float dx = MathF.Max(MathF.Max(r.x - ScopeCentre.X, 0f), ScopeCentre.X - r.xMax);
        float dy = MathF.Max(MathF.Max(r.y - ScopeCentre.Y, 0f), ScopeCentre.Y - r.yMax);
        return dx * dx + dy * dy < ScopeRadius * ScopeRadius;
    }
}

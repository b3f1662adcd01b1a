using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Kit;
using EnginePrimitive = Fireline.Engine.PrimitiveShape;
using ModelPrimitive = Fireline.Game.Content.PrimitiveShape;

namespace Fireline.Game.Mission;

/// <summary>
/// Builds the player of a mission scene and hands back its parts. Layout:
/// <code>
/// Player Root            (the mission's player object; its parent role: switched off when the player dies)
///   Player               InputControl, CharacterController, FPSRigidBodyWalker, FPSPlayer, Ironsights (layer "Player")
///     LeanObj            SphereCollider the soldiers can see round corners (layer "Player")
///       AimRay           ViewAimRay: the auto-fire ray's origin and direction
///   CameraPivot          SmoothMouseLook, CamAndWeapAnims
///     Main Camera        Camera, AudioListener, Animator, CameraControl
///       Weapon           PlayerWeapons, GunSway; one child per catalog gun with its WeaponBehavior and model
///   PlayerBody           PlayerCharacter: the third-person body
/// </code>
/// The input component is the first behaviour of the rig so the others read this frame's input. The player's
/// colliders are on the "Player" layer, which the player's own shots and the camera's wall check leave out.
/// </summary>
public sealed class PlayerRig
{
    public const string RootName = "Player Root";
    public const string PlayerName = "Player";
    public const string LeanName = "LeanObj";
    public const string AimRayName = "AimRay";
    public const string PivotName = "CameraPivot";
    public const string CameraName = "Main Camera";
    public const string WeaponName = "Weapon";
    public const string BodyName = "PlayerBody";

    public const int PlayerLayer = PlayerWeapons.PlayerLayer;
    public const int WeaponLayer = PlayerWeapons.WeaponLayer;
    public const float LeanColliderRadius = 0.22f;
    /// <summary>Where the eye lines up with a gun's sight line, in camera space.</summary>
    public static readonly Vector3 SightPoint = new(0f, 0f, 0.12f);

    public GameObject Root = null!;
    public GameObject Player = null!;
    public InputControl Input = null!;
    public FPSRigidBodyWalker Walker = null!;
    public PlayerFootsteps Footsteps = null!;
    public FPSPlayer FpsPlayer = null!;
    public Ironsights Ironsights = null!;
    public CharacterController BodyCollider = null!;
    public GameObject LeanObject = null!;
    public SphereCollider LeanCollider = null!;
    public Transform AimRay = null!;
    public GameObject Pivot = null!;
    public SmoothMouseLook MouseLook = null!;
    public CamAndWeapAnims CamAnims = null!;
    public GameObject CameraObject = null!;
    public Camera Camera = null!;
    public CameraControl CameraControl = null!;
    public Animator Animator = null!;
    public GameObject WeaponObject = null!;
    public PlayerWeapons Weapons = null!;
    public GunSway GunSway = null!;
    /// <summary>One per catalog gun, in catalog order (kit weapon number = index + 1).</summary>
    public WeaponBehavior[] WeaponBehaviors = Array.Empty<WeaponBehavior>();
    public PlayerCharacter Character = null!;
    public GameObject Body = null!;

    /// <summary>
    /// Builds the rig into the active scene (<paramref name="scene"/>) with the feet at
    /// <paramref name="feetPosition"/>, facing <paramref name="yaw"/> degrees, drawing kit weapon
    /// <paramref name="firstWeapon"/> at start unless the mission controller sets another before then.
    /// </summary>
    public static PlayerRig Build(Scene scene, Vector3 feetPosition, float yaw = 0f, int firstWeapon = 1)
    {
        if (SceneManager.GetActiveScene() != scene)
            Debug.LogWarning($"PlayerRig: building into '{SceneManager.GetActiveScene().name}', not '{scene.name}'");
        var rig = new PlayerRig();
        rig.Root = new GameObject(RootName);
        rig.Root.transform.SetPositionAndRotation(feetPosition, VectorMath.Euler(0f, yaw, 0f));

        BuildPlayer(rig);
        BuildView(rig, firstWeapon);
        BuildBody(rig);
        Wire(rig);
        return rig;
    }

    private static void BuildPlayer(PlayerRig rig)
    {
        var player = rig.Player = new GameObject(PlayerName) { layer = PlayerLayer };
        player.transform.SetParent(rig.Root.transform, false);
        rig.Input = player.AddComponent<InputControl>();
        rig.BodyCollider = player.AddComponent<CharacterController>();
        rig.BodyCollider.radius = SoldierBody.ColliderRadius;
        rig.BodyCollider.height = SoldierBody.ColliderHeight;
        rig.BodyCollider.stepOffset = 0.4f;
        rig.Walker = player.AddComponent<FPSRigidBodyWalker>();
        rig.Walker.standingHeight = SoldierBody.ColliderHeight;
        rig.Walker.standingEyeHeight = SoldierBody.EyeHeight;
        player.transform.localPosition = new Vector3(0f, SoldierBody.ColliderHeight * 0.5f, 0f);
        rig.FpsPlayer = player.AddComponent<FPSPlayer>();
        rig.Ironsights = player.AddComponent<Ironsights>();
        player.AddComponent<WorldRecenter>();
        rig.Footsteps = player.AddComponent<PlayerFootsteps>();
        var steps = rig.Footsteps.source = player.AddComponent<AudioSource>();
        steps.playOnAwake = false;
        steps.spatialBlend = 0f;
        steps.outputAudioMixerGroup = Fireline.Engine.Engine.Current.Audio.Mixer.Sound;

        var lean = rig.LeanObject = new GameObject(LeanName) { layer = PlayerLayer };
        lean.transform.SetParent(player.transform, false);
        lean.transform.localPosition = new Vector3(0f, SoldierBody.EyeHeight - SoldierBody.ColliderHeight * 0.5f, 0f);
        rig.LeanCollider = lean.AddComponent<SphereCollider>();
        rig.LeanCollider.radius = LeanColliderRadius;

        var aim = new GameObject(AimRayName) { layer = PlayerLayer };
        aim.transform.SetParent(lean.transform, false);
        rig.AimRay = aim.transform;
        aim.AddComponent<ViewAimRay>();
    }

    private static void BuildView(PlayerRig rig, int firstWeapon)
    {
        var pivot = rig.Pivot = new GameObject(PivotName);
        pivot.transform.SetParent(rig.Root.transform, false);
        rig.MouseLook = pivot.AddComponent<SmoothMouseLook>();
        rig.MouseLook.sensitivity = PlayerPrefs.GetFloat(Progress.ProgressKeys.Sensitivity, Menus.Settings.DefaultSensitivity);
        rig.CamAnims = pivot.AddComponent<CamAndWeapAnims>();

        var cam = rig.CameraObject = new GameObject(CameraName) { tag = Engine.Camera.MainCameraTag };
        cam.transform.SetParent(pivot.transform, false);
        rig.Camera = cam.AddComponent<Camera>();
        rig.Camera.fieldOfView = InputOptions.VerticalFov;
        rig.Camera.nearClipPlane = 0.05f;
        cam.AddComponent<AudioListener>();
        rig.Animator = cam.AddComponent<Animator>();
        rig.CameraControl = cam.AddComponent<CameraControl>();

        var weapon = rig.WeaponObject = new GameObject(WeaponName) { layer = WeaponLayer };
        weapon.transform.SetParent(cam.transform, false);
        rig.Weapons = weapon.AddComponent<PlayerWeapons>();
        rig.Weapons.firstWeapon = firstWeapon;
        rig.Weapons.fleshHitSound = Sounds.FleshImpact;
        rig.GunSway = weapon.AddComponent<GunSway>();

        var guns = GunCatalog.Guns;
        rig.WeaponBehaviors = new WeaponBehavior[guns.Count];
        for (int i = 0; i < guns.Count; i++) rig.WeaponBehaviors[i] = BuildWeapon(weapon.transform, guns[i]);
    }

    /// <summary>
    /// One gun under the weapon object: its stats from the catalog, its sounds, its drawn model held in gloved
    /// hands, the flash at its muzzle, its pool of spent cases, and (for a scope) the picture through the glass.
    /// <code>
    /// Gun_X          WeaponBehavior, WeaponMotion
    ///   Model        the drawn view model, moved by the kick and the reload
    ///     Parts      the gun's primitives and the arms (hidden while looking through a scope)
    ///     MuzzleFlash
    ///   Shell 0..n   spent cases, pooled
    ///   ScopeView    the scope's ring and cross-hairs (scoped guns)
    /// </code>
    /// </summary>
    public static WeaponBehavior BuildWeapon(Transform weaponObject, GunDefinition gun)
    {
        var go = new GameObject(gun.ObjectName) { layer = WeaponLayer };
        go.transform.SetParent(weaponObject, false);
        go.SetActive(false);
        var w = go.AddComponent<WeaponBehavior>();
        CopyStats(gun, w);
        w.fireSound = Sounds.ForGun(gun.SoundName);
        w.fireTailSound = Sounds.DistantForGun(gun.SoundName);
        w.emptySound = Sounds.EmptyClick;
        w.reloadSound = Sounds.ReloadClick;
        w.hipPosition = gun.Model.HipOffset;
        w.sightsPosition = SightPoint - gun.Model.SightLine;
        go.transform.localPosition = w.hipPosition;

        var model = new GameObject("Model") { layer = WeaponLayer };
        model.transform.SetParent(go.transform, false);
        var parts = new GameObject("Parts") { layer = WeaponLayer };
        parts.transform.SetParent(model.transform, false);
        AddParts(parts.transform, gun.Model.Parts, WeaponLayer);
        AddParts(parts.transform, FirstPersonArms.For(gun.Model, Uniform.Player), WeaponLayer);
        w.viewModel = model;

        var motion = go.AddComponent<WeaponMotion>();
        motion.weapon = w;
        motion.model = model.transform;
        motion.scopeHidden = parts;
        motion.ejectionPort = gun.Model.EjectionPort;
        motion.cycleDelay = gun.Model.EjectionDelay;
        ConfigureMotion(gun, motion);
        motion.cyclingParts = PartsNamed(parts.transform, gun.Model.CyclingParts);
        motion.cycleTravel = gun.Model.CycleTravel;
        motion.magazineParts = PartsNamed(parts.transform, GunModel.MagazinePrefix);
        motion.shells = BuildShells(go.transform, gun.Class);

        w.muzzleFlash = BuildMuzzleFlash(model.transform, gun);
        if (gun.Model.Scoped) motion.scopeView = BuildScopeView(go.transform, gun.Model);
        return w;
    }

    /// <summary>How hard each kind of gun kicks and how long its worked parts take.</summary>
    internal static void ConfigureMotion(GunDefinition gun, WeaponMotion m)
    {
        (m.kickBack, m.kickPitch, m.kickRoll, m.cycleTime) = gun.Class switch
        {
            GunClass.Pistol => (1.2f, 380f, 50f, 0.09f),
            GunClass.SubmachineGun => (0.9f, 150f, 40f, 0.1f),
            GunClass.Shotgun => (2.6f, 420f, 60f, 0.35f),
            GunClass.SilencedCarbine => (0.9f, 160f, 30f, 0.1f),
            GunClass.MachineGun => (1.0f, 150f, 60f, 0.1f),
            GunClass.SniperRifle => (2.6f, 380f, 40f, 0.5f),
            _ => (1.2f, 190f, 40f, 0.1f),
        };
    }

    private static Transform[] PartsNamed(Transform parent, string? prefix)
    {
        if (string.IsNullOrEmpty(prefix)) return Array.Empty<Transform>();
        var found = new List<Transform>();
        var children = parent.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(children[i]);
        return found.ToArray();
    }

    private const int ShellsPerGun = 6;
    private static readonly Color FlashCore = new(1f, 0.95f, 0.78f);
    private static readonly Color FlashFire = new(1f, 0.74f, 0.28f);
    private static readonly Color FlashGlow = new(1f, 0.66f, 0.3f, 0.3f);

    /// <summary>
    /// The flash: a hot core, a tongue of fire forward, a star of four crossed blades, all inside a faint glow.
    /// The weapon's motion turns and sizes it afresh for each shot. A suppressor leaves only a small dim core.
    /// </summary>
    private static GameObject BuildMuzzleFlash(Transform model, GunDefinition gun)
    {
        var flash = new GameObject("MuzzleFlash") { layer = WeaponLayer };
        flash.transform.SetParent(model, false);
        flash.transform.localPosition = gun.Model.Muzzle + new Vector3(0f, 0f, 0.01f);
        // Down the sights the muzzle is a hand's width from the eye: kept small there, so the target stays in sight.
        float size = gun.Class switch
        {
            GunClass.Pistol => 0.7f,
            GunClass.Shotgun => 1.35f,
            GunClass.MachineGun => 1.15f,
            GunClass.SniperRifle => 1.4f,
            GunClass.SilencedCarbine => 0.3f,
            _ => 1f,
        };
        var holder = new GameObject("Shape") { layer = WeaponLayer };
        holder.transform.SetParent(flash.transform, false);
        holder.transform.localScale = new Vector3(size);
        FlashPart(holder.transform, "core", EnginePrimitive.Sphere, new(0, 0, 0.012f), new(0.032f, 0.032f, 0.045f), Vector3.Zero, FlashCore);
        if (gun.Class != GunClass.SilencedCarbine)
        {
            FlashPart(holder.transform, "tongue", EnginePrimitive.Sphere, new(0, 0, 0.07f), new(0.022f, 0.022f, 0.13f), Vector3.Zero, FlashFire);
            for (int i = 0; i < 4; i++)
                FlashPart(holder.transform, $"blade {i}", EnginePrimitive.Box, new(0, 0, 0.02f), new(0.009f, 0.085f, 0.004f), new(0, 0, i * 45f), FlashFire);
            FlashPart(holder.transform, "glow", EnginePrimitive.Sphere, new(0, 0, 0.04f), new(0.09f, 0.09f, 0.12f), Vector3.Zero, FlashGlow);
        }
        flash.SetActive(false);
        return flash;
    }

    private static void FlashPart(Transform parent, string name, EnginePrimitive shape, Vector3 at, Vector3 size, Vector3 rotation, Color color)
    {
        var go = new GameObject(name) { layer = WeaponLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = VectorMath.Euler(rotation);
        go.transform.localScale = size;
        var r = go.AddComponent<PrimitiveRenderer>();
        r.shape = shape;
        r.color = color;
        r.unlit = true;
    }

    private static readonly Color ShellBrass = new(0.80f, 0.62f, 0.27f);
    private static readonly Color ShellHull = new(0.62f, 0.12f, 0.10f);

    private static Transform[] BuildShells(Transform gun, GunClass cls)
    {
        var (size, color) = cls switch
        {
            GunClass.Pistol or GunClass.SilencedCarbine => (new Vector3(0.009f, 0.019f, 0.009f), ShellBrass),
            GunClass.Shotgun => (new Vector3(0.02f, 0.06f, 0.02f), ShellHull),
            GunClass.SniperRifle => (new Vector3(0.013f, 0.07f, 0.013f), ShellBrass),
            _ => (new Vector3(0.0095f, 0.045f, 0.0095f), ShellBrass),
        };
        var shells = new Transform[ShellsPerGun];
        for (int i = 0; i < shells.Length; i++)
        {
            var go = new GameObject($"Shell {i}") { layer = WeaponLayer };
            go.transform.SetParent(gun, false);
            go.transform.localScale = size;
            var r = go.AddComponent<PrimitiveRenderer>();
            r.shape = EnginePrimitive.Cylinder;
            r.color = color;
            go.SetActive(false);
            shells[i] = go.transform;
        }
        return shells;
    }

    /// <summary>Distance of the scope's picture in front of the eye, metres.</summary>
    private const float ScopePictureDistance = 0.32f;

    /// <summary>
    /// What the eye sees through a scope: a black surround with a round opening (a ring of overlapping blades,
    /// each edge a tangent of the circle), fine cross-hairs with thicker outer posts, and a centre dot.
    /// </summary>
    private static GameObject BuildScopeView(Transform gun, GunModel model)
    {
        var view = new GameObject("ScopeView") { layer = WeaponLayer };
        view.transform.SetParent(gun, false);
        // The eye sits SightPoint.Z behind the sight line's point once the gun is on the eye.
        view.transform.localPosition = model.SightLine + new Vector3(0f, 0f, ScopePictureDistance - SightPoint.Z);
        var black = new Color(0.01f, 0.01f, 0.012f);
        const float hole = 0.042f;
        const int blades = 24;
        for (int i = 0; i < blades; i++)
        {
            float angle = i * 360f / blades;
            float rad = angle * Mathf.Deg2Rad;
            var at = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * (hole + 0.05f);
            FlashPart(view.transform, $"ring {i}", EnginePrimitive.Box, at, new(0.1f, 0.06f, 0.002f), new(0, 0, angle), black);
        }
        FlashPart(view.transform, "hair across", EnginePrimitive.Box, Vector3.Zero, new(2 * hole, 0.0003f, 0.001f), Vector3.Zero, black);
        FlashPart(view.transform, "hair up", EnginePrimitive.Box, Vector3.Zero, new(0.0003f, 2 * hole, 0.001f), Vector3.Zero, black);
        for (int i = 0; i < 4; i++)
        {
            float rad = i * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f);
            FlashPart(view.transform, $"post {i}", EnginePrimitive.Box, dir * (hole * 0.72f), new(hole * 0.56f, 0.0014f, 0.001f), new(0, 0, i * 90f), black);
        }
        FlashPart(view.transform, "dot", EnginePrimitive.Sphere, new(0, 0, -0.001f), new(0.0012f), Vector3.Zero, new Color(0.9f, 0.1f, 0.05f));
        view.SetActive(false);
        return view;
    }

    /// <summary>Every gun value of the catalog into the kit's weapon.</summary>
    public static void CopyStats(GunDefinition gun, WeaponBehavior w)
    {
        var s = gun.Stats;
        w.damage = s.DamagePerHit;
        w.shotsPerSecond = s.ShotsPerSecond;
        w.spread = s.SpreadDegrees;
        w.range = s.RangeMetres;
        w.bulletsPerClip = s.MagazineSize;
        w.maxAmmo = s.ReserveAmmoMax;
        w.reloadTime = s.ReloadSeconds;
        w.projectileCount = s.Pellets;
        w.automatic = s.Automatic;
        w.silentShots = s.Silenced;
        bool scoped = gun.Class == GunClass.SniperRifle;
        w.leaveThirdPersonWhenAiming = scoped;
        w.zoomFov = scoped ? 18f : gun.Class == GunClass.Pistol ? 50f : 42f;
        w.recoilPitch = gun.Class switch
        {
            GunClass.SniperRifle => 3f,
            GunClass.Shotgun => 2.5f,
            GunClass.MachineGun => 0.9f,
            GunClass.Pistol => 1.2f,
            _ => 0.7f,
        };
    }

    private static void BuildBody(PlayerRig rig)
    {
        var body = rig.Body = new GameObject(BodyName) { layer = WeaponLayer };
        body.transform.SetParent(rig.Root.transform, false);
        rig.Character = body.AddComponent<PlayerCharacter>();
        var model = new GameObject("Model") { layer = WeaponLayer };
        model.transform.SetParent(body.transform, false);
        AddParts(model.transform, SoldierBody.Dress(Uniform.Player), WeaponLayer);
        model.SetActive(false);
        rig.Character.model = model;
    }

    /// <summary>A small model's primitives as drawn children of <paramref name="parent"/>.</summary>
    internal static void AddParts(Transform parent, IReadOnlyList<ModelPart> parts, int layer)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var go = new GameObject(p.Name) { layer = layer };
            go.transform.SetParent(parent, false);
            go.transform.localPosition = p.Center;
            go.transform.localRotation = p.Orientation;
            go.transform.localScale = p.Size;
            var r = go.AddComponent<PrimitiveRenderer>();
            r.shape = p.Shape switch
            {
                ModelPrimitive.Cylinder => EnginePrimitive.Cylinder,
                ModelPrimitive.Sphere => EnginePrimitive.Sphere,
                _ => EnginePrimitive.Box,
            };
            r.color = p.Color;
        }
    }

    private static void Wire(PlayerRig rig)
    {
        var walker = rig.Walker;
        walker.input = rig.Input;
        walker.mouseLook = rig.MouseLook;
        walker.capsule = rig.BodyCollider;
        walker.leanObj = rig.LeanObject;
        walker.leanCol = rig.LeanCollider;
        walker.mainObj = rig.Root;
        rig.Footsteps.walker = walker;

        rig.FpsPlayer.input = rig.Input;
        rig.FpsPlayer.walker = walker;
        rig.FpsPlayer.weaponObj = rig.WeaponObject;

        rig.Ironsights.fpsPlayer = rig.FpsPlayer;
        rig.Ironsights.playerWeapons = rig.Weapons;
        rig.Ironsights.mouseLook = rig.MouseLook;
        rig.Ironsights.playerCamera = rig.Camera;
        rig.Ironsights.defaultFov = rig.Camera.fieldOfView;
        rig.Ironsights.followFovSetting = true;

        rig.MouseLook.input = rig.Input;
        rig.MouseLook.fpsPlayer = rig.FpsPlayer;
        rig.CamAnims.walker = walker;

        var weapons = rig.Weapons;
        weapons.input = rig.Input;
        weapons.fpsPlayer = rig.FpsPlayer;
        weapons.mouseLook = rig.MouseLook;
        weapons.camAnims = rig.CamAnims;
        weapons.viewTransform = rig.CameraObject.transform;
        rig.GunSway.mouseLook = rig.MouseLook;
        foreach (var w in rig.WeaponBehaviors)
        {
            var motion = w.gameObject.GetComponent<WeaponMotion>();
            if (motion != null) motion.ironsights = rig.Ironsights;
        }
        rig.GunSway.anims = rig.CamAnims;

        var cc = rig.CameraControl;
        cc.playerObj = rig.Player;
        cc.PlayerCharacterComponent = rig.Character;
        cc.PlayerCharacterObj = rig.Body;
        cc.clipMask = Physics.DefaultRaycastLayers & ~(1 << PlayerLayer) & ~(1 << WeaponLayer)
            & ~(1 << LayerMask.NameToLayer("NPC")) & ~(1 << LayerMask.NameToLayer("Ragdoll"));

        rig.Character.cameraControl = cc;
        rig.Character.walker = walker;
        rig.Character.playerWeapons = weapons;
        rig.AimRay.gameObject.GetComponent<ViewAimRay>()!.view = rig.CameraObject.transform;
    }
}

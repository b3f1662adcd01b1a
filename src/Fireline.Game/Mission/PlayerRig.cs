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
    /// <summary>The third-person camera's shoulder offset (x sideways, y height) and its distance on the aim, metres.</summary>
    public static readonly Vector2 ThirdPersonOffset = new(-0.75f, 0.55f);
    public const float ThirdPersonAimDistance = 2.6f;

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
        weapon.AddComponent<ShellEjector>();

        var guns = GunCatalog.Guns;
        rig.WeaponBehaviors = new WeaponBehavior[guns.Count];
        for (int i = 0; i < guns.Count; i++) rig.WeaponBehaviors[i] = BuildWeapon(weapon.transform, guns[i]);
    }

    /// <summary>
    /// One gun under the weapon object: its stats from the catalog, its sounds, its drawn model held in gloved
    /// hands, the flash at its muzzle, its ejection port, and (for a scope) the picture through the glass.
    /// <code>
    /// Gun_X          WeaponBehavior, GunWorkings (slide, magazine, flash light, scope picture)
    ///   Model        the drawn view model; ViewModelMotion kicks it and dips it for a reload
    ///     Parts      the gun's primitives and the arms (hidden while looking through a scope)
    ///     Ejection Port
    ///     MuzzleFlash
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
        var motion = model.AddComponent<ViewModelMotion>();
        motion.weapon = w;
        if (weaponObject.GetComponent<ShellEjector>() is { } ejector && gun.Class != GunClass.SilencedCarbine)
        {
            var port = new GameObject("Ejection Port") { layer = WeaponLayer };
            port.transform.SetParent(model.transform, false);
            port.transform.localPosition = gun.Model.EjectionPort;
            motion.ejector = ejector;
            motion.ejectionPort = port.transform;
            motion.ejectDelay = gun.Model.EjectionDelay;
            if (gun.Class == GunClass.Shotgun) motion.caseColor = new Color(0.72f, 0.12f, 0.1f);
            motion.caseSize = CaseSize(gun.Class);
        }
        // Heavy guns kick harder; the pistol flips more at the muzzle.
        (motion.kickBack, motion.kickPitch) = gun.Class switch
        {
            GunClass.Shotgun => (0.06f, 9f),
            GunClass.SniperRifle => (0.07f, 8f),
            GunClass.MachineGun => (0.03f, 3.5f),
            GunClass.Pistol => (0.025f, 7f),
            _ => (0.035f, 4.5f),
        };
        // A reload tips the muzzle up and rolls the gun over, so the magazine's way out and in stays in sight; the
        // pistol, held low already, dips only a little so the hand round its grip stays in the picture.
        motion.reloadDrop = gun.Class == GunClass.Pistol ? 0.03f : 0.1f;
        motion.reloadPitch = -12f;

        var flash = new GameObject("MuzzleFlash") { layer = WeaponLayer };
        flash.transform.SetParent(model.transform, false);
        // Small and a little ahead of the muzzle: down the sights the muzzle is a hand's width from the eye, and a
        // larger glow there covered the target. A suppressor leaves only a small flicker.
        flash.transform.localPosition = gun.Model.Muzzle + new Vector3(0f, 0f, 0.03f);
        Effects.MuzzleFlashShape.Build(flash, 0.09f * FlashSize(gun.Class), WeaponLayer);
        flash.SetActive(false);
        w.muzzleFlash = flash;

        var workings = go.AddComponent<GunWorkings>();
        workings.weapon = w;
        workings.scopeHidden = parts;
        workings.cycleDelay = gun.Model.EjectionDelay;
        workings.cycleTime = CycleSeconds(gun.Class);
        workings.cyclingParts = PartsNamed(parts.transform, gun.Model.CyclingParts);
        if (gun.Model.SupportHandCycles)
            workings.cyclingParts = workings.cyclingParts.Concat(PartsNamed(parts.transform, FirstPersonArms.SupportPrefix)).ToArray();
        workings.cycleTravel = gun.Model.CycleTravel;
        workings.magazineParts = PartsNamed(parts.transform, GunModel.MagazinePrefix);
        if (gun.Model.Scoped) workings.scopeView = BuildScopeView(go.transform, gun.Model);
        return w;
    }

    /// <summary>Diameter and length of a gun's spent case, metres: 9 mm for the pistol and the SMG, 5.56 mm and 7.62 mm rifle cases, a 12-gauge hull, a .338 magnum.</summary>
    public static Vector2 CaseSize(GunClass cls) => cls switch
    {
        GunClass.Pistol or GunClass.SubmachineGun => new(0.0099f, 0.019f),
        GunClass.Shotgun => new(0.0205f, 0.067f),
        GunClass.MachineGun => new(0.012f, 0.051f),
        GunClass.SniperRifle => new(0.0149f, 0.069f),
        _ => new(0.0096f, 0.045f),
    };

    /// <summary>How long a shot takes to work the gun's moving parts: a slide snaps, a pump and a bolt are worked by hand.</summary>
    private static float CycleSeconds(GunClass cls) => cls switch
    {
        GunClass.Pistol => 0.09f,
        GunClass.Shotgun => 0.35f,
        GunClass.SniperRifle => 0.5f,
        _ => 0.1f,
    };

    private static float FlashSize(GunClass cls) => cls switch
    {
        GunClass.Pistol => 0.75f,
        GunClass.Shotgun => 1.35f,
        GunClass.MachineGun => 1.15f,
        GunClass.SniperRifle => 1.4f,
        GunClass.SilencedCarbine => 0.3f,
        _ => 1f,
    };

    private static Transform[] PartsNamed(Transform parent, string? prefix)
    {
        if (string.IsNullOrEmpty(prefix)) return Array.Empty<Transform>();
        var found = new List<Transform>();
        var children = parent.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(children[i]);
        return found.ToArray();
    }

    private static void UnlitPart(Transform parent, string name, EnginePrimitive shape, Vector3 at, Vector3 size, Vector3 rotation, Color color)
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

    /// <summary>Distance of the scope's picture in front of the eye, metres.</summary>
    private const float ScopePictureDistance = 0.32f;
    /// <summary>
    /// Radius of the scope's round opening in its picture, metres: at the scope's field of view it stays inside
    /// the screen's height with room for the gun's kick and sway.
    /// </summary>
    public const float ScopeOpening = 0.042f;
    /// <summary>Blades of the ring round the opening: enough that its edge reads as a circle, not a polygon.</summary>
    private const int ScopeBlades = 72;

    /// <summary>
    /// What the eye sees through a scope: a black surround with a round opening (a ring of overlapping blades,
    /// each edge a tangent of the circle, within a third of a pixel of it), fine cross-hairs with thicker outer
    /// posts, and a centre dot.
    /// </summary>
    private static GameObject BuildScopeView(Transform gun, GunModel model)
    {
        var view = new GameObject("ScopeView") { layer = WeaponLayer };
        view.transform.SetParent(gun, false);
        // The eye sits SightPoint.Z behind the sight line's point once the gun is on the eye.
        view.transform.localPosition = model.SightLine + new Vector3(0f, 0f, ScopePictureDistance - SightPoint.Z);
        var black = new Color(0.01f, 0.01f, 0.012f);
        const float hole = ScopeOpening;
        const int blades = ScopeBlades;
        for (int i = 0; i < blades; i++)
        {
            float angle = i * 360f / blades;
            float rad = angle * Mathf.Deg2Rad;
            var at = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f) * (hole + 0.05f);
            UnlitPart(view.transform, $"ring {i}", EnginePrimitive.Box, at, new(0.1f, 0.06f, 0.002f), new(0, 0, angle), black);
        }
        UnlitPart(view.transform, "hair across", EnginePrimitive.Box, Vector3.Zero, new(2 * hole, 0.0003f, 0.001f), Vector3.Zero, black);
        UnlitPart(view.transform, "hair up", EnginePrimitive.Box, Vector3.Zero, new(0.0003f, 2 * hole, 0.001f), Vector3.Zero, black);
        for (int i = 0; i < 4; i++)
        {
            float rad = i * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0f);
            UnlitPart(view.transform, $"post {i}", EnginePrimitive.Box, dir * (hole * 0.72f), new(hole * 0.56f, 0.0014f, 0.001f), new(0, 0, i * 90f), black);
        }
        UnlitPart(view.transform, "dot", EnginePrimitive.Sphere, new(0, 0, -0.001f), new(0.0012f), Vector3.Zero, new Color(0.9f, 0.1f, 0.05f));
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

    /// <summary>
    /// The third-person body: the soldier's jointed body in the player's uniform without the soldiers' rifle, and a
    /// copy of every catalog gun for its hands, one shown at a time.
    /// </summary>
    private static void BuildBody(PlayerRig rig)
    {
        var body = rig.Body = new GameObject(BodyName) { layer = WeaponLayer };
        body.transform.SetParent(rig.Root.transform, false);
        rig.Character = body.AddComponent<PlayerCharacter>();
        var (model, joints) = Npc.SoldierTemplates.BuildBody(body.transform, Uniform.Player, WeaponLayer,
            part => !part.Name.StartsWith(SoldierRiflePrefix, StringComparison.Ordinal));
        var c = rig.Character;
        c.shoulderL = joints[SoldierBody.Joints.ShoulderL];
        c.shoulderR = joints[SoldierBody.Joints.ShoulderR];
        c.elbowL = joints[SoldierBody.Joints.ElbowL];
        c.elbowR = joints[SoldierBody.Joints.ElbowR];

        var guns = GunCatalog.Guns;
        c.heldGuns = new GameObject[guns.Count];
        c.supportHands = new Vector3[guns.Count];
        c.heldOut = new bool[guns.Count];
        for (int i = 0; i < guns.Count; i++)
        {
            var held = new GameObject("Held " + guns[i].ObjectName) { layer = WeaponLayer };
            held.transform.SetParent(model.transform, false);
            AddParts(held.transform, guns[i].Model.Parts, WeaponLayer);
            held.SetActive(false);
            c.heldGuns[i] = held;
            c.supportHands[i] = guns[i].Model.SupportHand;
            c.heldOut[i] = guns[i].Class == GunClass.Pistol;
        }
        model.SetActive(false);
        c.model = model;
    }

    /// <summary>Name prefix of the soldiers' own rifle among the body's parts.</summary>
    private const string SoldierRiflePrefix = "rifle ";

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
            var workings = w.gameObject.GetComponent<GunWorkings>();
            if (workings != null) workings.ironsights = rig.Ironsights;
        }
        rig.GunSway.anims = rig.CamAnims;

        var cc = rig.CameraControl;
        cc.playerObj = rig.Player;
        cc.PlayerCharacterComponent = rig.Character;
        cc.PlayerCharacterObj = rig.Body;
        // Far enough to the side that the body never sits under the crosshair, and far enough back on the aim
        // that it stays a figure beside the target rather than a back filling the screen.
        cc.offset = ThirdPersonOffset;
        cc.minZoom = ThirdPersonAimDistance;
        cc.clipMask = Physics.DefaultRaycastLayers & ~(1 << PlayerLayer) & ~(1 << WeaponLayer)
            & ~(1 << LayerMask.NameToLayer("NPC")) & ~(1 << LayerMask.NameToLayer("Ragdoll"));

        rig.Character.cameraControl = cc;
        rig.Character.walker = walker;
        rig.Character.playerWeapons = weapons;
        rig.Character.view = rig.CameraObject.transform;
        rig.Character.aimMask = weapons.shotMask;
        rig.Character.heldFor = rig.WeaponBehaviors;
        var aimRay = rig.AimRay.gameObject.GetComponent<ViewAimRay>()!;
        aimRay.view = rig.CameraObject.transform;
        aimRay.body = rig.Character;
    }
}

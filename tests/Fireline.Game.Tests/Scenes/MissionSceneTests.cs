using System.Numerics;
using System.Collections;
using System.Reflection;
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Mission.Supplies;
using Fireline.Game.Npc;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Scenes;

public sealed class MissionSceneTests : MissionTest
{
    private MissionSceneParts Load(int mode, int level) => LoadMissionScene(mode, level);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void SceneHoldsEverythingTheControllerNeeds(int mode)
    {
        var parts = Load(mode, 1);
        var controller = parts.Controller;

        // Every scene reference of the controller is set, before the first frame takes the scene in.
        foreach (var field in typeof(UIHandle).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType.IsValueType || field.FieldType == typeof(string)) continue;
            var value = field.GetValue(controller);
            Assert.True(value != null, $"UIHandle.{field.Name} is not set");
            if (value is ICollection list) Assert.True(list.Count > 0, $"UIHandle.{field.Name} is empty");
        }
        Assert.False(controller.player!.activeSelf);
        Assert.False(controller.AISpawner!.activeSelf);
        Assert.Same(parts.Rig.Root, controller.player);

        // Spawner and templates: each template's death is bound three times (spawn, then count, then the pack it drops).
        Assert.Equal(parts.SpawnPoints, parts.Spawner.spawnPoint);
        Assert.NotEmpty(parts.Spawner.aiSoldiers);
        foreach (var template in parts.Spawner.aiSoldiers)
        {
            Assert.False(template.activeSelf);
            Assert.Equal(3, template.GetComponent<CharacterDamage>()!.onDie.ListenerCount);
        }
        Assert.NotNull(GameObject.Find(MissionScene.NpcManagerName)?.GetComponent<NPCRegistry>());
        Assert.Same(parts.Rig.AimRay, parts.AutoFire.rayCastPos);
        Assert.Same(parts.CrossHair.gameObject, parts.Detector.crossHair);

        // The first frame bakes the walkable area: every start and spawn point stands on it.
        Step();
        Assert.True(Engine.Navigation.HasMesh);
        foreach (var point in parts.PlayerStarts)
            Assert.True(Engine.Navigation.IsOnNavMesh(point.position, 0.6f), $"start {point.name} of mode {mode} is off the mesh");
        foreach (var point in parts.SpawnPoints)
            Assert.True(Engine.Navigation.IsOnNavMesh(point.position, 0.6f), $"spawn {point.name} of mode {mode} is off the mesh");
        Assert.True(parts.Rig.Root.activeSelf);
        Assert.Equal("Level 1", controller.levelno!.text);
        Assert.Equal("0/9", controller.NPCDeathText!.text);
    }

    [Fact]
    public void ALentGunIsInHandWithTheOwnedOnesAndTheStoreNeverHearsOfIt()
    {
        ProgressRules.MarkGunOwned("Gun_P9");
        UIManager.weaponSelected = UIManager.weaponLent = 6;
        var parts = Load(0, 1);
        Step();
        var weapons = parts.Rig.Weapons;
        Assert.Equal("Gun_SR50", weapons.CurrentWeapon!.gameObject.name);
        Assert.Equal(new[] { "Gun_P9", "Gun_SR50" },
            weapons.weaponOrder.Where(w => w.haveWeapon).Select(w => w.gameObject.name));
        Assert.False(PlayerPrefs.HasKey("Gun_SR50"));
    }

    [Fact]
    public void SensitivityComesFromTheSettings()
    {
        PlayerPrefs.SetFloat(ProgressKeys.Sensitivity, 2.5f);
        var parts = Load(0, 1);
        Assert.Equal(2.5f, parts.Rig.MouseLook.sensitivity);
    }

    [Fact]
    public void ThePauseMenuReachesTheAutoFireSwitchWithTheFreePointer()
    {
        var parts = Load(0, 1);
        Step();
        parts.Controller.PauseButton();
        Step();
        var button = Engine.Scenes.Find(go => go.name == "AutoFireButton" && go.transform.parent?.name == "Box")!;
        ClickElement(button);

        Assert.False(AutoFire.isAutoFire);
        Assert.False(parts.Controller.AFtoggleOn!.activeSelf);
        Assert.True(button.transform.Find("Off")!.gameObject.activeSelf);
        Assert.False(button.transform.Find("On")!.gameObject.activeSelf);
        CursorLock.locked = false;
    }

    [Fact]
    public void ThePauseMenusSettingsApplyToTheRunningMissionAndEscapeClosesThemFirst()
    {
        var parts = Load(0, 1);
        Step();
        parts.Controller.PauseButton();
        Step();
        ClickNamed("SettingsButton");
        Assert.True(parts.Options.gameObject.activeSelf);

        Fireline.Game.Menus.GameOptions.Crosshair = Fireline.Game.Menus.CrosshairStyle.Dot;
        Fireline.Game.Menus.GameOptions.CrosshairColorIndex = 1;
        PlayerPrefs.SetFloat(ProgressKeys.Sensitivity, 2f);
        Step();
        Assert.Equal(UiIcons.CrosshairDot, parts.CrossHair.sprite);
        Assert.Equal(2f, parts.Rig.MouseLook.sensitivity);
        Assert.Equal(Fireline.Game.Menus.GameOptions.CrosshairColors[1], parts.Detector.idleColor);

        Engine.Input.Tap(Key.Escape);
        Step();
        Step();
        Assert.False(parts.Options.gameObject.activeSelf);
        Assert.Equal(UIHandle.GameState.Pause, parts.Controller.gameState);
        Engine.Input.Tap(Key.Escape);
        Step();
        Assert.Equal(UIHandle.GameState.Playing, parts.Controller.gameState);
        CursorLock.locked = false;
    }

    private void ClickNamed(string name) => ClickElement(Engine.Scenes.Find(go => go.name == name && go.activeInHierarchy)!);

    /// <summary>
    /// A whole level by scripted kills: each living soldier in turn is shot dead. The level completes with exactly
    /// the quota of kills and soldiers, and the results panel stores the progress and pays its coins.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 125)]
    [InlineData(1, 3, 175)]
    [InlineData(2, 1, 125)]
    [InlineData(0, 20, 600)]
    public void WholeLevelCompletesWithExactlyTheQuota(int mode, int level, int coins)
    {
        PlayerPrefs.SetInt(ProgressKeys.GameCoins, 40);
        var parts = Load(mode, level);
        int quota = level + 8;
        StepSeconds(1f);
        // The soldiers fight back; the test is about the numbers, so the player cannot fall.
        parts.Rig.FpsPlayer.hitPoints = parts.Rig.FpsPlayer.maximumHitPoints = 1e9f;

        int kills = 0;
        for (int guard = 0; guard < 400 && !parts.Controller.HasLevelEnded; guard++)
        {
            var soldier = FirstLiving(parts.Spawner);
            if (soldier != null)
            {
                soldier.ApplyDamage(10000f, parts.Rig.Player.transform, fromPlayer: true);
                kills++;
            }
            StepSeconds(0.25f);
        }
        Assert.True(parts.Controller.HasLevelEnded);
        Assert.Equal(quota, kills);
        Assert.Equal(quota, parts.Spawner.GetAllAis.Count);
        Assert.Equal(quota, RunStats.Kills);
        Assert.Equal(quota, RunStats.SoldiersMade);
        Assert.Equal(RunStats.ResultComplete, RunStats.Result);

        StepSeconds(14f);
        Assert.True(RunStats.LevelEnded);
        Assert.Equal(level, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(mode)));
        Assert.Equal(mode == 2 ? 0 : level, PlayerPrefs.GetInt(ProgressKeys.Level));
        Assert.Equal(0.2f, PlayerPrefs.GetFloat(ProgressKeys.PlayerRankFillBar), 4);
        Assert.Equal(40 + coins, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        // The results show the real figures: the kills counted and a playing time.
        Assert.Equal(quota, parts.Results.statsVal);
        Assert.True(parts.Results.statsVal2 > 0f);
        foreach (var button in parts.Results.gamePlayButtons) Assert.True(button.activeSelf);
    }

    /// <summary>
    /// On the snow base two routes round a building are about equally long from this spot; a hunter that planned
    /// afresh at every pass flipped between them and paced there for good. It must reach the player's side.
    /// </summary>
    [Fact]
    public void AHunterFromWhereTwoRoutesAreEquallyLongReachesThePlayer()
    {
        var parts = Load(2, 1);
        StepSeconds(1f);
        if (parts.Controller.isAutoFireEnabled) parts.Controller.autoFireToggle();
        var player = parts.Rig.FpsPlayer;
        player.hitPoints = player.maximumHitPoints = 1e9f;
        var body = parts.Rig.Player.transform;
        body.position = new Vector3(-52f, 1.1f, 44f);

        AI? hunter = null;
        foreach (var soldier in parts.Spawner.GetAllAis)
        {
            var ai = soldier.GetComponent<AI>();
            if (ai == null) continue;
            if (hunter == null) hunter = ai;
            else soldier.SetActive(false);
        }
        hunter!.agent!.Warp(new Vector3(17.4f, 0f, -36.7f));
        hunter.StartHunting();
        StepSeconds(40f);
        float left = Vector3.Distance(hunter.transform.position, new Vector3(-52f, 0f, 44f));
        Assert.True(left < 20f, $"the hunter is still {left:0} m away, at {hunter.transform.position}");
    }

    /// <summary>
    /// A whole level in which the player stands still and never fires: the soldiers find and kill the player, and
    /// the level ends failed, with the failed panel, the fail events, and nothing won.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    public void AnIdlePlayerIsKilledBySoldiersAndTheFailedPanelShows(int mode, int level)
    {
        PlayerPrefs.SetInt(ProgressKeys.GameCoins, 40);
        PlayerPrefs.SetInt(ProgressKeys.AutoShootStatus, 0); // auto-fire off: a player who truly does nothing
        var parts = Load(mode, level);
        var player = parts.Rig.FpsPlayer;
        Assert.False(parts.Controller.failedpanel!.activeSelf);

        double seconds = SecondsUntil(() => parts.Controller.HasLevelEnded, limit: 180);
        Assert.False(double.IsNaN(seconds), $"the level never ended; the idle player has {player.hitPoints} hit points");
        Assert.True(player.hitPoints <= 0f, $"the level ended with {player.hitPoints} hit points");
        Assert.True(parts.Controller.failedpanel.activeSelf);
        Assert.Equal(RunStats.ResultFailed, RunStats.Result);
        Assert.True(RunStats.LevelEnded);
        Assert.Equal(0, RunStats.ShotsFired);
        Assert.Equal(1, Services.Count($"progression Fail {mode}_ Level_{level}"));
        Assert.Equal(1, Services.Count($"event fail_mode_{mode}_level_{level}"));
        Assert.DoesNotContain(Services.Calls, c => c.StartsWith("progression Complete"));

        // It stays failed: more frames raise nothing twice and store nothing.
        StepSeconds(5f);
        Assert.Equal(1, Services.Count($"event fail_mode_{mode}_level_{level}"));
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(mode)));
        Assert.Equal(40, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
    }

    /// <summary>Every map lays its health packs on the walkable area, apart from each other and from the player starts.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void HealthPacksLieOnTheWalkableAreaAwayFromTheStarts(int mode)
    {
        var parts = Load(mode, 1);
        Step();
        Assert.InRange(parts.HealthPacks.Length, 3, 6);
        foreach (var pack in parts.HealthPacks)
        {
            Vector3 p = pack.transform.position;
            Assert.True(Engine.Navigation.SamplePosition(p, out var hit, 0.5f), $"health pack at {p} of mode {mode} is off the walkable area");
            Assert.True(MathF.Abs(hit.position.Y - p.Y) < 0.2f, $"health pack at {p} floats or sinks");
            Assert.True(pack.Available);
            foreach (var start in parts.PlayerStarts)
                Assert.True(Vector3.Distance(start.position, p) > 20f, $"health pack at {p} lies by a player start");
            foreach (var other in parts.HealthPacks)
                if (other != pack) Assert.True(Vector3.Distance(other.transform.position, p) > 15f);
        }
        Assert.Equal(parts.HealthPacks.Length, parts.Supplies.Packs.Count);
    }

    /// <summary>
    /// A soldier shot dead leaves an ammunition pack where it fell; a few steps off the HUD's pick-up button shows,
    /// and walking over the pack fills the drawn gun's reserve.
    /// </summary>
    [Fact]
    public void AFallenSoldierLeavesAnAmmoPackThatShowsThePickUpButtonAndIsTakenByWalkingOverIt()
    {
        var parts = Load(0, 1);
        StepSeconds(1f);
        if (parts.Controller.isAutoFireEnabled) parts.Controller.autoFireToggle();
        var soldier = FirstLiving(parts.Spawner)!;
        Vector3 fell = soldier.transform.position;
        int packsBefore = parts.Supplies.Packs.Count;
        soldier.ApplyDamage(10000f, parts.Rig.Player.transform, fromPlayer: true);
        Step(2);
        Assert.Equal(packsBefore + 1, parts.Supplies.Packs.Count);
        var pack = parts.Supplies.Packs[^1];
        Assert.Equal(SupplyKind.Ammo, pack.kind);
        Assert.True(Vector3.Distance(fell, pack.transform.position) < 0.01f);

        var gun = parts.Rig.Weapons.CurrentWeapon!;
        gun.ammo = 0;
        var body = parts.Rig.Player.transform;
        // Hold the player still a few steps off: the kit's walker would otherwise drop it to the ground anew.
        parts.Rig.Player.GetComponent<FPSRigidBodyWalker>()!.enabled = false;
        body.position = fell + new Vector3(2f, 0.9f, 0f);
        Step(2);
        Assert.Same(pack, parts.Collector.PackInReach);
        Assert.True(parts.PickButton.activeSelf);

        body.position = fell + new Vector3(0.3f, 0.9f, 0f);
        Step(2);
        Assert.True(pack.IsDestroyed);
        int rounds = (int)MathF.Ceiling(MissionScene.AmmoPackShare * gun.maxAmmo);
        Assert.Equal(rounds, gun.ammo);
        Assert.True(parts.SupplyGain.gameObject.activeSelf);
        Assert.Equal("+" + rounds + " ROUNDS", parts.SupplyGain.text);
        body.position = fell + new Vector3(2f, 0.9f, 0f);
        Step(2);
        Assert.False(parts.PickButton.activeSelf);
        StepSeconds(SupplyToast.ShowSeconds);
        Assert.False(parts.SupplyGain.gameObject.activeSelf);
    }

    private static CharacterDamage? FirstLiving(AIGenerator spawner)
    {
        foreach (var soldier in spawner.GetAllAis)
        {
            if (!soldier.IsAlive() || !soldier.activeInHierarchy) continue;
            var damage = soldier.GetComponent<CharacterDamage>();
            if (damage != null && damage.hitPoints > 0f) return damage;
        }
        return null;
    }
}

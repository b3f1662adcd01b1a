/*
 * Checks the on-screen marks for gunfire and footsteps by playing sounds on hand-made soldiers
 * around a listener. The constructor builds the view, a spawner and a SoundCues component with
 * four marks; Soldier puts a shooter in the spawner's list, through which the cues are linked to
 * it. A test then plays a sound, steps a frame so that the cue is taken up, and reads it back with
 * OnlyCue or from the marks themselves.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Npc;
using Fireline.Game.Scenes;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission.Hud;

/// <summary>
/// The cues for sounds out of sight: a soldier's shot or footstep, heard through the sound model, marks the ring
/// at the sound's bearing from the view, unless the soldier is in plain sight or out of the sound's reach.
/// </summary>
public sealed class SoundCuesTests : GroundTest
{
    private readonly SoundCues _cues;
    private readonly Transform _eye;
    private readonly AIGenerator _spawner;
    /// <summary>
    /// 4410 samples at 44100 a second make a clip of a tenth of a second.
    /// </summary>
    private static readonly AudioClip Shot = AudioClip.Create("shot", new float[4410], 44100);

    public SoundCuesTests()
    {
        var eye = new GameObject("Eye");
        eye.transform.position = new Vector3(0f, 1.6f, 0f);
        var camera = eye.AddComponent<Camera>();
        eye.AddComponent<AudioListener>();
        _eye = eye.transform;
        var spawnerObject = new GameObject("Spawner");
        // The spawner stays inactive, so it serves only as the holder of the soldiers' list and
        // puts none of its own into the scene.
        spawnerObject.SetActive(false);
        _spawner = spawnerObject.AddComponent<AIGenerator>();

        var canvas = UiKit.Canvas("HUD", 0).gameObject;
        var marks = new Image[4];
        for (int i = 0; i < marks.Length; i++) marks[i] = UiKit.Icon(canvas, UiIcons.SoundCueGunfire, Color.White, UiKit.Center, Vector2.Zero, 40f);
        _cues = canvas.AddComponent<SoundCues>();
        _cues.view = camera;
        _cues.spawner = _spawner;
        _cues.marks = marks;
        Step();
    }

    /// <summary>
    /// Makes a soldier at the given place and adds it to the spawner's list. The near and the far
    /// clip are both set, so a shot has a sound at either range.
    /// </summary>
    private NPCAttack Soldier(Vector3 at)
    {
        var soldier = new GameObject("Soldier");
        soldier.transform.position = at;
        var attack = soldier.AddComponent<NPCAttack>();
        attack.fireSnd = attack.fireSndFar = Shot;
        _spawner.GetAllAis.Add(soldier);
        Step();
        return attack;
    }

    /// <summary>
    /// The one live cue, or null when there is none; a second live cue fails the test here.
    /// </summary>
    private (SoundCueKind Kind, float Bearing, float Nearness)? OnlyCue()
    {
        (SoundCueKind, float, float)? found = null;
        for (int i = 0; i < _cues.marks.Length; i++)
        {
            if (_cues.CueOf(i) is not { } cue) continue;
            Assert.Null(found);
            found = cue;
        }
        return found;
    }

    /// <summary>
    /// Bearings run clockwise from straight ahead, which is +Z: x 15, z 0 gives 90, and x -30, z
    /// -30 gives -135.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f, 180f)]   // behind
    [InlineData(15f, 0f, 90f)]     // hard right, outside the view
    [InlineData(-30f, -30f, -135f)] // behind on the left
    public void AShotOutOfViewMarksItsBearingAndNearness(float x, float z, float bearing)
    {
        var soldier = Soldier(new Vector3(x, 0f, z));
        soldier.PlayShot();
        Step();
        var cue = OnlyCue();
        Assert.NotNull(cue);
        Assert.Equal(SoundCueKind.Gunfire, cue.Value.Kind);
        // The difference is taken around the circle, so 180 and -180 count as the same direction.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(bearing, cue.Value.Bearing)) < 1f, $"bearing {cue.Value.Bearing}");
        // Nearness falls in a straight line from 1 at the listener to 0 at the longer of the two
        // reaches. The distance is measured on the ground; the eye's height of 1.6 changes it too
        // little to leave the tolerance.
        float reach = MathF.Max(soldier.soundMaxDistance, soldier.farSoundMaxDistance);
        Near(1f - new Vector2(x, z).Length() / reach, cue.Value.Nearness, 0.01f);

        // The mark sits on the ring at that bearing, and follows the view as it turns.
        var mark = _cues.marks[Array.FindIndex(_cues.marks, m => m.gameObject.activeSelf)];
        var p = mark.rectTransform!.anchoredPosition;
        // The angle is measured clockwise from the top of the ring. Straight behind, Atan2 may
        // return minus pi instead of pi, so a full turn is added in that case.
        Near(bearing * Mathf.Deg2Rad, MathF.Atan2(p.X, p.Y) + (bearing > 179f && MathF.Atan2(p.X, p.Y) < 0f ? 2f * MathF.PI : 0f), 0.02f);
        // Turning the view towards the sound brings the cue's bearing to about 0, and the cue
        // lives on although the soldier is now in front.
        _eye.rotation = VectorMath.Euler(0f, bearing, 0f);
        Step();
        Assert.True(MathF.Abs(_cues.CueOf(Array.IndexOf(_cues.marks, mark))!.Value.Bearing) < 1f);
    }

    [Fact]
    public void ASoldierInPlainSightNeedsNoCueButOneBehindAWallDoes()
    {
        var soldier = Soldier(new Vector3(2f, 0f, 25f));
        soldier.PlayShot();
        Step();
        Assert.Null(OnlyCue());

        // The line from the eye to the soldier passes x 0.96 at z 12, so the wall stands across
        // it.
        Wall(new Vector3(1f, 1.5f, 12f), new Vector3(6f, 3f, 0.5f));
        Step();
        soldier.PlayShot();
        Step();
        Assert.Equal(SoundCueKind.Gunfire, OnlyCue()?.Kind);
    }

    [Fact]
    public void AShotBeyondItsReachAndAQuietSoldierGiveNone()
    {
        var far = Soldier(new Vector3(0f, 0f, -180f));
        // This soldier is well within reach but does not fire: being near is not enough for a cue.
        Soldier(new Vector3(0f, 0f, -10f));
        far.PlayShot();
        Step(5);
        Assert.Null(OnlyCue());
    }

    [Fact]
    public void ABurstKeepsOneMarkAliveAndItFadesInRealTime()
    {
        var soldier = Soldier(new Vector3(0f, 0f, -20f));
        // Five shots six frames apart come from one soldier and must renew the same mark instead
        // of filling the others.
        for (int i = 0; i < 5; i++)
        {
            soldier.PlayShot();
            Step(6);
        }
        Assert.Single(_cues.marks, m => m.gameObject.activeSelf);
        // With game time stopped the mark still has to run out, which proves that its life is
        // counted in real time.
        Time.timeScale = 0f;
        StepSeconds(_cues.seconds + 0.1f);
        Assert.Null(OnlyCue());
        Assert.DoesNotContain(_cues.marks, m => m.gameObject.activeSelf);
        Time.timeScale = 1f;
    }

    [Fact]
    public void FootstepsOutOfSightAreMarkedAsFootsteps()
    {
        var soldier = new GameObject("Walker");
        soldier.transform.position = new Vector3(-6f, 0f, -3f);
        soldier.AddComponent<AI>();
        _spawner.GetAllAis.Add(soldier);
        Step();
        var steps = soldier.GetComponent<AI>()!.FootstepsSource;
        Assert.NotNull(steps);
        // The sound is played straight on the footsteps source, so the test does not depend on the
        // soldier walking.
        steps!.PlayOneShot(Shot);
        Step();
        var cue = OnlyCue();
        Assert.Equal(SoundCueKind.Footsteps, cue?.Kind);
        // From x -6, z -3 the bearing is about -117, behind on the left.
        Assert.True(cue!.Value.Bearing < -90f);
    }

    [Fact]
    public void AtTheLargestInterfaceScaleTheRingStaysUnderTheLevelBar()
    {
        var canvas = _cues.marks[0].canvas!;
        canvas.minimumSize = MissionScene.HudMinimumSize;
        Engine.EventSystem.interfaceScale = 1.5f;
        var soldier = Soldier(new Vector3(0f, 0f, -140f));   // far: the mark sits on the outer ring, straight down
        soldier.PlayShot();
        Step();
        var mark = Array.Find(_cues.marks, m => m.gameObject.activeSelf)!;
        // What is free is half the canvas height less the strip kept clear at the top. The mark's
        // reach is its distance from the middle plus half its own height, and that distance is the
        // ring's radius, so a mark at the bottom also tells how high the ring goes.
        float room = canvas.size.Y * 0.5f - _cues.clearOfTop;
        float reach = mark.rectTransform!.anchoredPosition.Length() + mark.rectTransform.sizeDelta.Y * 0.5f;
        Assert.True(reach <= room + 0.5f, $"the mark reaches {reach:0} units from the middle, {room:0} are free");
    }
}

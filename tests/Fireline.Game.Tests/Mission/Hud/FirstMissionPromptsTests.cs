/*
 * Drives the real mission scene through Engine.Input and measures when the control prompts come
 * and go. Each test starts with Play, which loads the mission and runs one frame, then waits with
 * Until for a Lesson, or for null when nothing should show, and compares the seconds returned with
 * the constants of FirstMissionPrompts. The lessons come in a fixed order, Look, Move, Fire, Aim,
 * Reload, so a test that wants a later one has to finish the earlier ones or let them time out.
 * Anything kept in PlayerPrefs must be written before Play, since the decision to teach falls at
 * the start of the mission.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission.Hud;

/// <summary>
/// The first mission's control prompts, in the real mission scene, driven through the devices of the input layer:
/// each goes once done or after its time, names the bound control of the device used last, stays out of the way
/// of the game, and never comes back.
/// </summary>
public sealed class FirstMissionPromptsTests : MissionTest
{
    /// <summary>
    /// Showing still names a lesson while it fades, so a wait for null has to allow this long after
    /// the action is done or the time is up.
    /// </summary>
    private const float Fade = FirstMissionPrompts.FadeOutSeconds;

    /// <summary>
    /// Loads level 1 of mode 0, with another gun than the first if asked. The gun is marked as
    /// owned and selected before the load, because the scene is built inside that call.
    /// </summary>
    private MissionSceneParts Play(int gunIndex = 0)
    {
        if (gunIndex != 0)
        {
            PlayerPrefs.SetString(GunCatalog.Guns[gunIndex].ObjectName, PlayerWeapons.OwnedMark);
            UIManager.weaponSelected = gunIndex;
        }
        var parts = LoadMissionScene(0, 1);
        Step();
        // The soldiers may shoot; the player must outlast the prompts.
        parts.Rig.FpsPlayer.hitPoints = parts.Rig.FpsPlayer.maximumHitPoints = 1e6f;
        return parts;
    }

    private static FirstMissionPrompts Prompts(MissionSceneParts parts) => parts.Prompts;
    /// <summary>
    /// Real seconds until the wanted lesson shows, null meaning an empty screen. A frame runs
    /// before the first check, so the result is above zero even when the state already holds. A
    /// timeout gives NaN, which sorts below zero and so fails an Assert.InRange that starts at 0.
    /// </summary>
    private double Until(MissionSceneParts parts, Lesson? wanted, double limit = 20) =>
        SecondsUntil(() => parts.Prompts.Showing == wanted, limit);

    /// <summary>What the cap shows: the words, or the glyph as "Kind Control" ("Pad RightTrigger", "Key R"); never both.</summary>
    private static string Control(MissionSceneParts parts)
    {
        var p = parts.Prompts;
        bool glyph = p.capPrompt!.gameObject.activeInHierarchy, words = p.capText!.gameObject.activeInHierarchy;
        Assert.True(glyph != words, "the cap shows one of glyph and words");
        if (words) return p.capText.text;
        // The code is a bare number whose meaning hangs on the kind: it is cast to Key or
        // PadButton to get a name, and otherwise printed as it is, which gives "Mouse 0" for the
        // fire button.
        var g = p.capPrompt.glyph!;
        return g.kind + " " + g.kind switch
        {
            GlyphKind.Key => ((Key)g.code).ToString(),
            GlyphKind.Pad => ((PadButton)g.code).ToString(),
            _ => g.code.ToString(),
        };
    }

    [Fact]
    public void EachPromptGoesOnceItsActionIsDone()
    {
        var parts = Play();
        var p = Prompts(parts);
        var input = Engine.Input;
        Assert.True(p.Teaching);
        // One frame has run and FirstDelay is not over, so teaching is on while the screen is
        // still empty.
        Assert.Null(p.Showing);

        Assert.InRange(Until(parts, Lesson.Look), 0, FirstMissionPrompts.FirstDelay + 0.1);
        Assert.Equal("MOUSE", Control(parts));
        Assert.Equal("LOOK AROUND", p.captionText!.text);
        // Without input the prompt has to stay, which shows that the later disappearance comes
        // from the turn and not from the clock.
        StepSeconds(1f);
        Assert.Equal(Lesson.Look, p.Showing);
        // A small nudge is not a look around; a real turn is.
        input.MouseDelta = new Vector2(20f, 0f);
        Step();
        input.MouseDelta = Vector2.Zero;
        Assert.False(p.IsDone(Lesson.Look));
        // The movement lasts a single frame, about 126 units long against the 20 of the nudge, and
        // is enough to finish the lesson.
        input.MouseDelta = new Vector2(120f, 40f);
        Step();
        input.MouseDelta = Vector2.Zero;
        Assert.True(p.IsDone(Lesson.Look));
        Assert.InRange(Until(parts, null), 0, Fade + 0.05);

        Assert.InRange(Until(parts, Lesson.Move), 0, FirstMissionPrompts.GapSeconds + 0.05);
        Assert.Equal("W A S D", Control(parts));
        // The key stays down through the whole wait: the lesson asks for walking over MoveSeconds,
        // not for a tap, so the upper bound is that time plus the fade.
        input.SetKey(Key.W, true);
        Assert.InRange(Until(parts, null), 0, FirstMissionPrompts.MoveSeconds + Fade + 0.05);
        input.SetKey(Key.W, false);

        // These three lessons end on a single press. Each row holds the lesson, the text expected
        // from Control, and the actions that press and release the bound control.
        foreach (var (prompt, control, press, release) in new (Lesson, string, Action, Action)[]
                 {
                     (Lesson.Fire, "Mouse 0", () => input.SetMouseButton(0, true), () => input.SetMouseButton(0, false)),
                     (Lesson.Aim, "Mouse 1", () => input.SetMouseButton(1, true), () => input.SetMouseButton(1, false)),
                     (Lesson.Reload, "Key R", () => input.SetKey(Key.R, true), () => input.SetKey(Key.R, false)),
                 })
        {
            Assert.InRange(Until(parts, prompt), 0, FirstMissionPrompts.GapSeconds + 0.05);
            Assert.Equal(control, Control(parts));
            StepSeconds(0.5f);
            press();
            // Exactly one frame sees the control held, and IsDone has to be true right after it.
            Step();
            release();
            Assert.True(p.IsDone(prompt), prompt + " done");
            Assert.InRange(Until(parts, null), 0, Fade + 0.05);
        }
        // Only the pick-up is left, and it waits for a pack in reach.
        StepSeconds(8f);
        Assert.Null(p.Showing);
        Assert.False(p.WasShown(Lesson.PickUp));
    }

    [Fact]
    public void UntouchedPromptsEachGoAfterTheirTimeInTurnAndTheStoreRemembersThem()
    {
        var parts = Play();
        var p = Prompts(parts);
        // The mark is in the store after the first frame, before any prompt has shown, so it
        // records that teaching began and not that it was completed.
        Assert.Equal(1, PlayerPrefs.GetInt(FirstMissionPrompts.ShownKey));
        double first = Until(parts, Lesson.Look);
        Assert.InRange(first, 0, FirstMissionPrompts.FirstDelay + 0.1);
        // Each pass times the prompt now on screen until it is gone, then the gap up to the next.
        // The first pass measures Look and ends as Move appears; the last ends as Reload appears,
        // so Reload's own stay is measured after the loop.
        foreach (var next in new Lesson?[] { Lesson.Move, Lesson.Fire, Lesson.Aim, Lesson.Reload })
        {
            var current = p.Showing;
            double stayed = SecondsUntil(() => p.Showing != current, 20);
            Assert.InRange(stayed, FirstMissionPrompts.ShowSeconds + Fade - 0.05, FirstMissionPrompts.ShowSeconds + Fade + 0.05);
            Assert.InRange(Until(parts, next), FirstMissionPrompts.GapSeconds - 0.05, FirstMissionPrompts.GapSeconds + 0.05);
        }
        Assert.InRange(Until(parts, null), FirstMissionPrompts.ShowSeconds, FirstMissionPrompts.ShowSeconds + Fade + 0.05);
        foreach (var prompt in new[] { Lesson.Look, Lesson.Move, Lesson.Fire, Lesson.Aim, Lesson.Reload })
        {
            Assert.True(p.WasShown(prompt));
            // Running out of time counts as shown but not as done; the two are kept apart.
            Assert.False(p.IsDone(prompt));
        }
    }

    [Fact]
    public void AnActionDoneBeforeItsTurnIsNeverPrompted()
    {
        var parts = Play();
        var p = Prompts(parts);
        var input = Engine.Input;
        // Walking and aiming from the first second: those two are known already.
        input.SetKey(Key.D, true);
        input.SetMouseButton(1, true);
        StepSeconds(1f);
        input.SetKey(Key.D, false);
        input.SetMouseButton(1, false);
        var seen = new List<Lesson>();
        // Records the order of the prompts over 2400 frames. Empty frames are skipped and a lesson
        // is added only when it differs from the last one, so one that stays up counts once, while
        // one that came back after another would be listed twice and fail the comparison.
        for (int i = 0; i < 60 * 40; i++)
        {
            Step();
            if (p.Showing is { } s && (seen.Count == 0 || seen[^1] != s)) seen.Add(s);
        }
        Assert.Equal(new[] { Lesson.Look, Lesson.Fire, Lesson.Reload }, seen);
    }

    [Fact]
    public void ThePadsButtonShowsAfterPadInputAndTheKeyAfterKeys()
    {
        var parts = Play();
        var p = Prompts(parts);
        var input = Engine.Input;
        // A rebound key is the one named.
        Assert.True(InputBindings.Current.TryBind(PlayerAction.Reload, InputBinding.Of(Key.G), out _));
        Until(parts, Lesson.Look);
        Assert.Equal("MOUSE", Control(parts));

        // The D-pad press only changes the device used last: the look prompt stays up and its
        // words change on the next frame.
        input.PressPadButton(PadButton.DpadUp);
        input.ReleasePadButton(PadButton.DpadUp);
        Step();
        Assert.Equal(InputDevice.Pad, FirstMissionPrompts.Device);
        Assert.Equal("RIGHT STICK", Control(parts));

        // The right stick is the pad too, and looking with it does the look.
        input.LookStick = new Vector2(1f, 0f);
        Assert.InRange(Until(parts, null), 0, 1);
        input.LookStick = Vector2.Zero;
        Until(parts, Lesson.Move);
        Assert.Equal("LEFT STICK", Control(parts));
        // Nothing moves the player here, so the move prompt leaves by its own time, and the limit
        // covers that stay, the fade and the gap.
        Assert.InRange(Until(parts, Lesson.Fire), 0, 8);
        Assert.Equal("Pad RightTrigger", Control(parts));

        // A key that does none of the prompted actions is enough to leave the pad, and the fire
        // prompt then names a mouse button.
        input.SetKey(Key.Tab, true);
        Step();
        input.SetKey(Key.Tab, false);
        Assert.Equal("Mouse 0", Control(parts));
        Until(parts, Lesson.Aim);
        Until(parts, Lesson.Reload);
        // The key bound at the top of the test is named, while the pad's button for the same
        // action, checked next, is a binding of its own.
        Assert.Equal("Key G", Control(parts));
        input.PressPadButton(PadButton.DpadUp);
        input.ReleasePadButton(PadButton.DpadUp);
        Step();
        Assert.Equal("Pad FaceLeft", Control(parts));

        // The glyph is in the family the pad's name says, or the one the player forces, as every prompt's is.
        var glyph = parts.Prompts.capPrompt!.glyph!;
        input.PadName = "Sony Interactive Entertainment DualSense Wireless Controller";
        Step();
        Assert.Equal(GlyphFamily.PlayStation, glyph.family);
        // The stored choice wins over the pad's name, which is still set, and reaches a glyph
        // already on screen within a frame.
        PlayerPrefs.SetInt(InputKeys.PadGlyphs, 1);
        Step();
        Assert.Equal(GlyphFamily.Xbox, glyph.family);
    }

    [Fact]
    public void NothingShowsOnASecondMission()
    {
        var parts = Play();
        Until(parts, Lesson.Look);
        // The variable has to take the new scene's parts, or the checks below would look at the
        // mission just left.
        parts = LoadMissionScene(0, 2);
        for (int i = 0; i < 60 * 12; i++)
        {
            Step();
            Assert.Null(parts.Prompts.Showing);
        }
        Assert.False(parts.Prompts.Teaching);
        Assert.False(parts.Prompts.root!.activeSelf);
    }

    [Fact]
    public void APlayerWithAClearedLevelIsNotTaught()
    {
        // Must be stored before Play, because whether to teach is settled as the mission starts.
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(1), 3);
        var parts = Play();
        StepSeconds(4f);
        Assert.False(parts.Prompts.Teaching);
        Assert.Null(parts.Prompts.Showing);
        // A mission that teaches nothing leaves the mark unset, so the key reads as its default of
        // 0.
        Assert.Equal(0, PlayerPrefs.GetInt(FirstMissionPrompts.ShownKey));
    }

    [Fact]
    public void PauseAndTheLevelsEndHideThePromptStopItsClockAndCountNothing()
    {
        var parts = Play();
        var p = Prompts(parts);
        var c = parts.Controller;
        Until(parts, Lesson.Look);
        // Uses up one second of the prompt's time; the range checked after the pause depends on
        // it.
        StepSeconds(1f);
        c.PauseButton();
        Step();
        Assert.Null(p.Showing);
        Assert.False(p.root!.activeSelf);
        // Looking round the pause menu is not looking round the map, and the prompt's time stands still.
        Engine.Input.MouseDelta = new Vector2(300f, 0f);
        Step();
        Engine.Input.MouseDelta = Vector2.Zero;
        // Twenty seconds pass on the unscaled clock, which keeps running in the pause. If the
        // prompt counted them it would have expired before Resume.
        RunUntil(RealNow + 20);
        Assert.False(p.IsDone(Lesson.Look));
        c.Resume();
        Step();
        Assert.Equal(Lesson.Look, p.Showing);
        double left = Until(parts, null);
        // Only the second before the pause has been spent, so ShowSeconds less one remains, with
        // the fade allowed on top.
        Assert.InRange(left, FirstMissionPrompts.ShowSeconds - 1f - 0.1, FirstMissionPrompts.ShowSeconds - 1f + Fade + 0.1);

        // The failed panel: gone for good with the level.
        Until(parts, Lesson.Move);
        // Play raised the hit points to a million, so the damage is taken from the current value
        // plus one to be sure that it kills.
        parts.Rig.FpsPlayer.ApplyDamage(parts.Rig.FpsPlayer.hitPoints + 1f, null);
        Step(2);
        Assert.True(c.HasLevelEnded);
        StepSeconds(10f);
        Assert.Null(p.Showing);
    }

    [Fact]
    public void APromptHoldsNothingUpTakesNoPointerAndKeepsOffTheCrosshair()
    {
        var parts = Play();
        var p = Prompts(parts);
        Until(parts, Lesson.Look);
        StepSeconds(0.5f);
        // The game runs on at full speed while a prompt is up.
        Assert.Equal(1f, Time.timeScale);
        foreach (var graphic in p.root!.GetComponentsInChildren<Graphic>())
            Assert.False(graphic.raycastTarget, graphic.gameObject.name + " catches the pointer");
        Assert.Empty(p.root.GetComponentsInChildren<Selectable>());

        var rect = p.root.GetComponent<RectTransform>()!;
        // Both rectangles are turned into screen coordinates through their own canvas, so they
        // compare correctly even where the canvases scale differently. The prompt must lie wholly
        // above or wholly below the crosshair.
        var screen = rect.canvas!.CanvasToScreen(rect.GetCanvasRect());
        var cross = parts.CrossHair.rectTransform!;
        var crossScreen = cross.canvas!.CanvasToScreen(cross.GetCanvasRect());
        Assert.True(screen.yMax < crossScreen.y || screen.y > crossScreen.yMax, $"prompt {screen} meets the crosshair {crossScreen}");
    }

    [Fact]
    public void NothingOfAPromptShowsInsideTheScope()
    {
        var parts = Play(gunIndex: 6);
        var p = Prompts(parts);
        parts.Rig.Input.ScriptedInput = true;
        parts.Rig.Input.zoomHold = true;
        Until(parts, Lesson.Look);
        StepSeconds(1f);
        var workings = parts.Rig.Weapons.CurrentWeapon!.gameObject.GetComponent<GunWorkings>()!;
        Assert.True(workings.ScopeShown);
        // In the scope the lesson still counts as showing and only its drawing is hidden, through
        // the group's alpha.
        Assert.Equal(Lesson.Look, p.Showing);
        Assert.Equal(0f, CanvasGroup.AlphaOf(p.group!.transform));

        parts.Rig.Input.zoomHold = false;
        StepSeconds(1f);
        // Full alpha also needs the prompt's time not to be over: it has been up for about two
        // seconds by now.
        Assert.Equal(1f, CanvasGroup.AlphaOf(p.group.transform));
    }
}

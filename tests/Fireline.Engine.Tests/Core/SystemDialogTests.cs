using Fireline.Engine.Tests.UI;

namespace Fireline.Engine.Tests.Core;

/// <summary>A dialog standing for the platform's own holds the game behind it: time, input and the pause notice.</summary>
public sealed class SystemDialogTests : UiTest
{
    /// <summary>Reads the input each frame as game code does, after the event system has had the pointer.</summary>
    private sealed class GameReader : Behaviour
    {
        public int Presses, HeldFrames, Keys;
        public float Look;

        protected internal override void Update()
        {
            if (Fireline.Engine.Input.GetMouseButtonDown(0)) Presses++;
            if (Fireline.Engine.Input.GetMouseButton(0)) HeldFrames++;
            if (Fireline.Engine.Input.GetKeyDown(Key.V) || Fireline.Engine.Input.GetKey(Key.Escape)) Keys++;
            Look += Fireline.Engine.Input.mouseDelta.X;
        }
    }

    /// <summary>A full-screen dimmer with one button in the middle, on the topmost canvas, hidden until shown.</summary>
    private (GameObject Dialog, Button Button) MakeDialog(bool pauses = false)
    {
        var canvas = MakeCanvas("Dialogs", 1000);
        var dimmer = Box(canvas, "Dimmer", 0, 0, 1280, 720);
        dimmer.AddComponent<Image>();
        dimmer.AddComponent<SystemDialog>().pausesApplication = pauses;
        var button = MakeButton(dimmer.GetComponent<Image>()!, "Not Now", 590, 335);
        dimmer.SetActive(false);
        return (dimmer, button);
    }

    [Fact]
    public void GameTimeStandsStillBehindTheDialogAndTheTimeScaleIsLeftAsTheGameSetIt()
    {
        var (dialog, _) = MakeDialog();
        Time.timeScale = 0.5f;
        Step(60);
        double before = Engine.Clock.Time, realBefore = Engine.Clock.UnscaledTime;
        Assert.Equal(0.5, before, 3);

        dialog.SetActive(true);
        Assert.True(Application.isSystemDialogShowing);
        Step(120);
        Assert.Equal(before, Engine.Clock.Time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal(realBefore + 2.0, Engine.Clock.UnscaledTime, 3); // real time goes on: the dialog itself animates

        dialog.SetActive(false);
        Assert.False(Application.isSystemDialogShowing);
        Step(60);
        Assert.Equal(before + 0.5, Engine.Clock.Time, 3);
    }

    [Fact]
    public void TheClickOnTheDialogsButtonAndKeysBehindItNeverReachTheGame()
    {
        var (dialog, button) = MakeDialog();
        int clicks = 0;
        button.onClick.AddListener(() => { clicks++; dialog.SetActive(false); });
        var reader = new GameObject("Game").AddComponent<GameReader>();
        dialog.SetActive(true);
        Step();

        // Keys and mouse movement behind the dialog read as nothing.
        Engine.Input.Tap(Key.V);
        Engine.Input.SetKey(Key.Escape, true);
        Engine.Input.MouseDelta = new System.Numerics.Vector2(40, 0);
        Step();
        Engine.Input.SetKey(Key.Escape, false);
        Step();
        Assert.Equal(0, reader.Keys);
        Assert.Equal(0f, reader.Look);

        // One click on the button answers it; neither its press nor the release that closes the dialog is the game's.
        Click(640, 360);
        Assert.Equal(1, clicks);
        Assert.False(dialog.activeSelf);
        Assert.Equal(0, reader.Presses);
        Assert.Equal(0, reader.HeldFrames);

        // With the dialog gone the game has the input again.
        Click(100, 100);
        Assert.Equal(1, reader.Presses);
        Engine.Input.Tap(Key.V);
        Step();
        Assert.Equal(1, reader.Keys);
    }

    [Fact]
    public void ATapOnTheButtonWithinOneFrameAnswersItAndIsNotTheGamesEither()
    {
        var (dialog, button) = MakeDialog();
        int clicks = 0;
        button.onClick.AddListener(() => { clicks++; dialog.SetActive(false); });
        var reader = new GameObject("Game").AddComponent<GameReader>();
        dialog.SetActive(true);
        Step();
        Tap(640, 360);
        Assert.Equal(1, clicks);
        Assert.Equal(0, reader.Presses);
    }

    [Theory]
    [InlineData(true, "Pause,Resume")]
    [InlineData(false, "")]
    public void OnlyADialogForASeparateSystemScreenPausesAndResumesTheApplication(bool pauses, string heard)
    {
        var (dialog, _) = MakeDialog(pauses);
        var recorder = new GameObject("Listener").AddComponent<Recorder>();
        Step();
        recorder.Calls.Clear();
        dialog.SetActive(true);
        Step();
        // The window itself went nowhere.
        Assert.False(Application.isPaused);
        dialog.SetActive(false);
        Step();
        Assert.Equal(heard, string.Join(",", recorder.Calls.Where(c => c is "Pause" or "Resume")));
    }

    [Fact]
    public void TwoDialogsHoldTheGameUntilBothAreGoneAndADestroyedOneLetsGo()
    {
        var (first, _) = MakeDialog();
        var (second, _) = MakeDialog();
        Step();
        first.SetActive(true);
        second.SetActive(true);
        first.SetActive(false);
        Assert.True(Application.isSystemDialogShowing);
        GameObject.Destroy(second);
        Step();
        Assert.False(Application.isSystemDialogShowing);
        double t = Engine.Clock.Time;
        Step();
        Assert.True(Engine.Clock.Time > t);
    }
}

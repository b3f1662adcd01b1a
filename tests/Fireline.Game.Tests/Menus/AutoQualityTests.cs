using Fireline.Engine;
using Fireline.Game.Menus;

namespace Fireline.Game.Tests.Menus;

/// <summary>The quality Auto picks, fed drawing times a frame as the host would after each drawn frame.</summary>
public sealed class AutoQualityTests : GameTest
{
    private readonly List<string> _log = new();

    public AutoQualityTests()
    {
        Debug.MessageReceived += (message, _, _) => _log.Add(message);
        RenderQuality.level = RenderQuality.High;
    }

    /// <summary>Plays frames, each drawn in the time the level being drawn takes on the pretend machine.</summary>
    private static void Play(AutoQuality auto, int frames, double highMs, double mediumMs, double lowMs, bool playing = true)
    {
        for (int i = 0; i < frames; i++)
            auto.AfterFrame(playing, RenderQuality.level switch { RenderQuality.High => highMs, RenderQuality.Medium => mediumMs, _ => lowMs });
    }

    private const int EnoughFrames = 3 * (AutoQuality.SettleFrames + AutoQuality.SampleFrames) + 1;

    [Theory]
    [InlineData(3.0, 2.0, 1.0, RenderQuality.High)]
    [InlineData(9.0, 5.0, 3.0, RenderQuality.Medium)]
    [InlineData(9.0, 7.0, 5.0, RenderQuality.Low)]
    [InlineData(30.0, 20.0, 12.0, RenderQuality.Low)]   // nothing holds it: the cheapest
    public void PicksTheBestLevelWhoseDrawingHoldsTheTargetAndRemembersIt(double highMs, double mediumMs, double lowMs, int expected)
    {
        var auto = new AutoQuality(displayRefresh: 60);
        Assert.Equal(AutoQuality.TargetFps, auto.Target);
        Play(auto, EnoughFrames, highMs, mediumMs, lowMs);

        Assert.False(auto.Measuring);
        Assert.Equal(expected, RenderQuality.level);
        Assert.Equal(expected, GameOptions.AutoPicked);
        Assert.Equal(GameOptions.AutoQuality, GameOptions.QualityChoice);
        Assert.Equal(expected, GameOptions.Quality);
        Assert.Equal("Auto: " + MenuTexts.QualityNames[expected], AutoQuality.ChoiceLabel());
        Assert.Single(_log, l => l.StartsWith("Auto quality: " + MenuTexts.QualityNames[expected] + ", the best that holds 144 fps", StringComparison.Ordinal));

        // Once picked it stays picked: later missions do not measure, even when the machine is busier.
        Play(auto, EnoughFrames, 50, 50, 50);
        Assert.Equal(expected, RenderQuality.level);
        Assert.Single(_log, l => l.StartsWith("Auto quality: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ADisplayFasterThanTheTargetRaisesIt()
    {
        // 4.5 ms holds 144 fps with room for the game, not 240.
        var auto = new AutoQuality(displayRefresh: 240);
        Assert.Equal(240, auto.Target);
        Play(auto, EnoughFrames, 4.5, 3.0, 2.0);
        Assert.Equal(RenderQuality.Medium, GameOptions.AutoPicked);
    }

    [Fact]
    public void OnlyFramesOfAMissionBeingPlayedAreTimedAndAnInterruptionStartsOver()
    {
        var auto = new AutoQuality(0);
        Play(auto, 500, 9.0, 9.0, 9.0, playing: false);   // the menu: nothing measured
        Assert.False(auto.Measuring);
        Assert.Null(GameOptions.AutoPicked);

        // High is found too slow, then the mission pauses while Medium is being timed: the count starts over at High.
        Play(auto, 1 + AutoQuality.SettleFrames + AutoQuality.SampleFrames + 10, 9.0, 3.0, 2.0);
        Assert.Equal(RenderQuality.Medium, RenderQuality.level);
        Play(auto, 5, 9.0, 3.0, 2.0, playing: false);
        Assert.True(auto.Measuring);
        Assert.Equal(RenderQuality.High, RenderQuality.level);
        Play(auto, EnoughFrames, 9.0, 3.0, 2.0);
        Assert.Equal(RenderQuality.Medium, GameOptions.AutoPicked);
    }

    [Fact]
    public void APlayersOwnChoiceWinsEvenInTheMiddleOfMeasuring()
    {
        var auto = new AutoQuality(0);
        Play(auto, AutoQuality.SettleFrames + 20, 9.0, 9.0, 9.0);
        Assert.True(auto.Measuring);
        OptionsPanel.SetQuality(RenderQuality.Low);
        Play(auto, EnoughFrames, 1.0, 1.0, 1.0);
        Assert.False(auto.Measuring);
        Assert.Equal(RenderQuality.Low, RenderQuality.level);
        Assert.Null(GameOptions.AutoPicked);

        // Back to Auto: it measures, since it never finished.
        OptionsPanel.SetQuality(GameOptions.AutoQuality);
        Assert.Equal(RenderQuality.High, RenderQuality.level);
        Play(auto, EnoughFrames, 1.0, 1.0, 1.0);
        Assert.Equal(RenderQuality.High, GameOptions.AutoPicked);
    }

    [Fact]
    public void MeasuringAgainForgetsThePickAndMakesAutoTheChoice()
    {
        PlayerPrefs.SetInt(GameOptions.Keys.RenderQuality, RenderQuality.Medium);
        PlayerPrefs.SetInt(GameOptions.Keys.AutoRenderQuality, RenderQuality.Low);
        var auto = new AutoQuality(0);
        AutoQuality.MeasureAgain();
        Assert.Equal(GameOptions.AutoQuality, GameOptions.QualityChoice);
        Assert.Null(GameOptions.AutoPicked);
        Assert.Equal(MenuTexts.AutoQualityLabel, AutoQuality.ChoiceLabel());
        Play(auto, EnoughFrames, 3.0, 2.0, 1.0);
        Assert.Equal(RenderQuality.High, GameOptions.AutoPicked);
    }

    [Theory]
    [InlineData(null, null, RenderQuality.High)]                 // a fresh store: Auto, drawn high until it has measured
    [InlineData(null, 0, RenderQuality.Low)]
    [InlineData(1, 0, RenderQuality.Medium)]                     // the player's choice over Auto's pick
    [InlineData(-1, 1, RenderQuality.Medium)]
    [InlineData(7, 1, RenderQuality.Medium)]                     // an edited file's nonsense reads as Auto
    [InlineData(2, 9, RenderQuality.High)]
    public void TheLevelDrawnIsThePlayersElseAutosPickElseHigh(int? choice, int? picked, int expected)
    {
        if (choice is int c) PlayerPrefs.SetInt(GameOptions.Keys.RenderQuality, c);
        if (picked is int p) PlayerPrefs.SetInt(GameOptions.Keys.AutoRenderQuality, p);
        Assert.Equal(expected, GameOptions.Quality);
    }
}

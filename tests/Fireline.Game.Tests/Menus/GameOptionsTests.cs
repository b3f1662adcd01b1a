using Fireline.Engine;
using Fireline.Game.Menus;

namespace Fireline.Game.Tests.Menus;

/// <summary>The background options as a saved file holds them: real files in a folder of their own, reopened as a new run would.</summary>
public sealed class GameOptionsTests : GameTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-tests", Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, LogType Type)> _log = new();

    public GameOptionsTests() => Debug.MessageReceived += (text, _, type) => _log.Add((text, type));

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void OpenWith(string json)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PrefsStore.FileName), json);
        PlayerPrefs.Configure(_dir);
    }

    private int Warnings => _log.Count(l => l.Type == LogType.Warning);

    [Fact]
    public void AFreshStorePausesAndDoesNotMuteAndBothChoicesSurviveARestart()
    {
        PlayerPrefs.Configure(_dir);
        Assert.True(GameOptions.PauseWhenUnfocused);
        Assert.False(GameOptions.MuteWhenUnfocused);

        GameOptions.PauseWhenUnfocused = false;
        GameOptions.MuteWhenUnfocused = true;
        PlayerPrefs.Configure(_dir);
        Assert.False(GameOptions.PauseWhenUnfocused);
        Assert.True(GameOptions.MuteWhenUnfocused);
        Assert.Equal(0, PlayerPrefs.GetInt("PauseWhenUnfocused", -1));
        Assert.Equal(1, PlayerPrefs.GetInt("MuteWhenUnfocused", -1));
        Assert.Equal(0, Warnings);
    }

    [Theory]
    [InlineData("""{"int": {"PauseWhenUnfocused": 7, "MuteWhenUnfocused": -1}}""")]
    [InlineData("""{"string": {"PauseWhenUnfocused": "off", "MuteWhenUnfocused": "on"}}""")]
    [InlineData("""{"float": {"PauseWhenUnfocused": 0.0, "MuteWhenUnfocused": 1.0}}""")]
    // The store itself drops a key that does not hold its section's kind, with its own line.
    [InlineData("""{"int": {"PauseWhenUnfocused": "off", "MuteWhenUnfocused": true}}""")]
    public void ACorruptValueReadsAsTheDefaultWithOneLinePerKey(string json)
    {
        OpenWith(json);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(GameOptions.PauseWhenUnfocused);
            Assert.False(GameOptions.MuteWhenUnfocused);
            PlayerPrefs.SetFloat("musicVol", 0.5f + i * 0.1f); // other writes make the options read again
        }
        Assert.Equal(2, Warnings);
        Assert.Contains(_log, l => l.Text.Contains("\"PauseWhenUnfocused\"", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Text.Contains("\"MuteWhenUnfocused\"", StringComparison.Ordinal));

        // The player's choice replaces the bad value (the store may note a change of kind; the option says nothing more).
        int before = _log.Count(l => l.Text.StartsWith("Saved option", StringComparison.Ordinal));
        GameOptions.MuteWhenUnfocused = true;
        Assert.True(GameOptions.MuteWhenUnfocused);
        Assert.Equal(before, _log.Count(l => l.Text.StartsWith("Saved option", StringComparison.Ordinal)));
    }
}

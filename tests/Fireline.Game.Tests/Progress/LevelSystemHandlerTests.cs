/*
 * Checks how the level panel turns saved progress into open buttons and a selector position, and
 * how a pressed button becomes the selected level. The panel does its work on activation, so a
 * test stores its progress and mode first and then calls SetActive(true). Mode, selected level and
 * the interstitial hook are static and outlive a panel, so a test sets the ones it depends on.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Progress;

public class LevelSystemHandlerTests : GameTest
{
    private LevelSystemHandler MakePanel(int buttons, out GameObject panel)
    {
        panel = new GameObject("LevelPanel");
        // Inactive before the handler is added, so that opening cannot run before the buttons and
        // selector are assigned.
        panel.SetActive(false);
        var handler = panel.AddComponent<LevelSystemHandler>();
        handler.levelButtons = new GameObject[buttons];
        for (int i = 0; i < buttons; i++)
        {
            var b = new GameObject((i + 1).ToString());
            b.transform.SetParent(panel.transform);
            // Spacing the buttons gives each its own position, so the selector's position
            // identifies one: x = 30 is level 4.
            b.transform.localPosition = new Vector3(i * 10, 0, 0);
            b.AddComponent<Button>();
            // The lock has to be the first child, because IsOpen looks it up by index 0.
            new GameObject("Lock").transform.SetParent(b.transform);
            handler.levelButtons[i] = b;
        }
        handler.selectorImage = new GameObject("Selector").transform;
        handler.selectorImage.localPosition = new Vector3(-1, -1, -1);
        Step();
        return handler;
    }

    /// <summary>
    /// Both signs are required: a clickable button that still shows its lock counts as closed.
    /// </summary>
    private static bool IsOpen(GameObject button) =>
        button.GetComponent<Button>()!.interactable && !button.transform.GetChild(0).gameObject.activeSelf;

    [Theory]
    [InlineData(0, 10, 1)]   // fresh install: only level 1
    [InlineData(3, 10, 4)]   // three cleared: levels 1-4, selector on 4
    [InlineData(20, 10, 10)] // all unlocked with fewer buttons: every button, selector on the last
    public void OpensEarnedLevelsAndMarksTheNextOne(int cleared, int buttons, int open)
    {
        LevelSystemHandler.modeSelected = 1;
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(1), cleared);
        var handler = MakePanel(buttons, out var panel);
        panel.SetActive(true);

        for (int i = 0; i < buttons; i++) Assert.Equal(i < open, IsOpen(handler.levelButtons[i]));
        Assert.Equal(handler.levelButtons[open - 1].transform.localPosition, handler.selectorImage!.localPosition);
    }

    [Fact]
    public void EmptyButtonListOpensNothingAndLeavesTheSelector()
    {
        var handler = MakePanel(0, out var panel);
        panel.SetActive(true);
        Assert.Equal(new Vector3(-1, -1, -1), handler.selectorImage!.localPosition);
    }

    [Fact]
    public void ProgressIsReadForTheModeSelectedWhenThePanelOpens()
    {
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(0), 5);
        LevelSystemHandler.modeSelected = 2;
        var handler = MakePanel(10, out var panel);
        panel.SetActive(true);
        handler.SelectMode(0); // switching mode with the panel open does not rebuild it
        // Mode 2 has nothing cleared, so level 2 stays shut. After reopening in mode 0, five
        // cleared levels open index 5, which is level 6.
        Assert.False(IsOpen(handler.levelButtons[1]));
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.True(IsOpen(handler.levelButtons[5]));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("Level", 3)] // not a number: the previous level stays
    public void PickingALevelReadsThePressedButtonsName(string buttonName, int expected)
    {
        LevelSystemHandler.levelSelected = 3;
        var handler = MakePanel(1, out var panel);
        panel.SetActive(true);
        string? placement = null;
        LevelSystemHandler.ShowInterstitial = p => placement = p;
        try
        {
            // SelectLevel takes the name from the event system's selection, so the object need not
            // be one of the panel's buttons.
            EventSystem.current.SetSelectedGameObject(new GameObject(buttonName));
            handler.SelectLevel();
        }
        finally { LevelSystemHandler.ShowInterstitial = null; }
        Assert.Equal(expected, LevelSystemHandler.levelSelected);
        Assert.Equal("Level_Selection", placement); // asked for before the name is read
    }
}

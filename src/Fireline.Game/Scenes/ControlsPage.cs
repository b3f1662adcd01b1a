/*
 * Lays out the controls page from code and returns its root switched off. Build puts a
 * ControlsPanel on the root and fills that panel's fields as it goes: a keyboard text and a pad
 * text for each action, indexed by the action's number, and two prompts with their texts. The
 * buttons call back into the panel (Begin, Swap, Cancel, ResetToDefaults, Back), so the panel has
 * to exist before the first of them is made. Cell makes one clickable binding box with an empty
 * label.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Kit;
using static Fireline.Game.Scenes.UiKit;

namespace Fireline.Game.Scenes;

/// <summary>Builds the hidden controls page: every action in two columns, a keyboard-and-mouse cell and a gamepad cell each.</summary>
public static class ControlsPage
{
    private const float RowStep = 33f, ColumnWidth = 540f;

    public static GameObject Build(GameObject canvas)
    {
        var root = Shade(canvas, OptionsPages.ControlsName, OptionsPages.BackdropColor);
        root.AddComponent<Ads.HideInEnable>();
        var box = Panel(root, "Box", Center, Vector2.Zero, new Vector2(1180f, 660f), OptionsPages.PageColor);
        var page = root.AddComponent<ControlsPanel>();
        Label(box, "Title", "CONTROLS", 34, TopCenter, new Vector2(0f, -16f), new Vector2(500f, 46f), bold: true);

        int count = (int)PlayerAction.Count;
        // Rounds up, so an odd number of actions puts the extra one in the left column: 15 actions
        // give 8 rows on the left and 7 on the right.
        int perColumn = (count + 1) / 2;
        page.keyboardTexts = new Text[count];
        page.padTexts = new Text[count];
        for (int column = 0; column < 2; column++)
        {
            // The second column starts at 30 + 590 = 620 and ends at 1160, inside the 1180 wide
            // box. The height of 520 holds 15 rows: the last one starts 26 + 14 * 33 = 488 down
            // and ends at 518.
            var col = Element(box, "Column" + column, TopLeft, new Vector2(30f + column * 590f, -72f), new Vector2(ColumnWidth, 520f));
            Label(col, "ActionHeading", "ACTION", 14, TopLeft, Vector2.Zero, new Vector2(200f, 22f), TextAnchor.MiddleLeft, bold: true, color: Muted);
            Label(col, "KeyboardHeading", "KEYBOARD / MOUSE", 14, TopLeft, new Vector2(215f, 0f), new Vector2(160f, 22f), bold: true, color: Muted);
            Label(col, "PadHeading", "GAMEPAD", 14, TopLeft, new Vector2(385f, 0f), new Vector2(150f, 22f), bold: true, color: Muted);
            for (int r = 0; r < perColumn; r++)
            {
                // Numbering runs on from one column to the next: with 8 rows a column, the right
                // one starts at action 8. With an odd count its last row has no action, and the
                // break leaves it empty.
                int i = column * perColumn + r;
                if (i >= count) break;
                // Declared inside the loop so that each button's lambda keeps its own action. The
                // cast needs the actions numbered from 0 without gaps, with Count last.
                var action = (PlayerAction)i;
                float y = -26f - r * RowStep;
                Label(col, "Action " + action, ControlsPanel.ActionLabel(action), 15, TopLeft, new Vector2(0f, y), new Vector2(210f, 30f),
                    TextAnchor.MiddleLeft, bold: true);
                page.keyboardTexts[i] = Cell(col, action + " Keyboard", new Vector2(215f, y), () => page.Begin(action, BindingSlot.Keyboard), first: i == 0);
                page.padTexts[i] = Cell(col, action + " Pad", new Vector2(385f, y), () => page.Begin(action, BindingSlot.Pad));
                // The pad's column shows the button as the pad marks it; its text only says when there is none.
                var padCell = page.padTexts[i].transform.parent!.gameObject;
                PromptKit.SlotPrompt(padCell, "Glyph", Center, Vector2.Zero, new Vector2(150f, 26f), action, BindingSlot.Pad);
            }
        }

        // DoNotVerify gives the profile path even when the folder does not exist, where the
        // default option would give an empty string.
        string mappings = PadDatabase.ShownPath(Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
        Label(box, "PadMappingHint", "A PAD THAT IS NOT RECOGNISED: PUT ITS SDL MAPPING LINE IN " + mappings, 13, BottomCenter,
            new Vector2(0f, 76f), new Vector2(1120f, 22f), color: Muted);

        Button(box, "ResetButton", "RESET TO DEFAULTS", UiIcons.Restart, BottomCenter, new Vector2(-150f, 18f), new Vector2(280f, 50f), page.ResetToDefaults, fontSize: 18);
        Button(box, "BackButton", "BACK", UiIcons.Back, BottomCenter, new Vector2(150f, 18f), new Vector2(240f, 50f), page.Back, primary: true).AsBack();

        // While a control is awaited a shade over the page catches the pointer, so the click is bound, not pressed.
        var capture = Shade(root, "CapturePrompt", new Color(0f, 0f, 0f, 0.55f));
        var captureBox = Panel(capture, "Box", Center, Vector2.Zero, new Vector2(700f, 170f), OptionsPages.PageColor);
        page.captureText = Label(captureBox, "Text", "", 24, Center, Vector2.Zero, new Vector2(660f, 140f), bold: true, color: Accent);
        page.captureText.wrap = true;
        capture.SetActive(false);
        page.capturePrompt = capture;

        var clash = Shade(root, "ClashPrompt", new Color(0f, 0f, 0f, 0.55f));
        var clashBox = Panel(clash, "Box", Center, Vector2.Zero, new Vector2(700f, 240f), OptionsPages.PageColor);
        page.clashText = Label(clashBox, "Text", "", 22, TopCenter, new Vector2(0f, -30f), new Vector2(660f, 100f), bold: true);
        page.clashText.wrap = true;
        Button(clashBox, "SwapButton", "SWAP", UiIcons.Check, BottomCenter, new Vector2(-120f, 24f), new Vector2(200f, 54f), page.Swap, primary: true).AsFirstFocus();
        Button(clashBox, "CancelButton", "CANCEL", UiIcons.Close, BottomCenter, new Vector2(120f, 24f), new Vector2(200f, 54f), page.Cancel).AsBack();
        clash.SetActive(false);
        page.clashPrompt = clash;

        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Returns the label and not the button, because labels are what the panel's two arrays hold;
    /// Build gets back to the button through the label's parent.
    /// </summary>
    private static Text Cell(GameObject column, string name, Vector2 at, Action onClick, bool first = false)
    {
        var button = Button(column, name, "", null, TopLeft, at, new Vector2(160f, 30f), onClick);
        button.firstFocus = first;
        return Label(button.gameObject, "Label", "", 14, Center, Vector2.Zero, new Vector2(156f, 30f), bold: true);
    }
}

using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using Fireline.Kit;
using static Fireline.Game.Scenes.UiKit;

namespace Fireline.Game.Scenes;

public static partial class MissionScene
{
    public const string PromptName = "ControlPrompt";
    /// <summary>The prompt's band: over the hit points and ammunition panels, under the pick-up button, clear of the crosshair.</summary>
    public static readonly Vector2 PromptPosition = new(0f, 118f), PromptBand = new(600f, 58f);

    /// <summary>
    /// The first mission's control prompts, low in the middle: a plate holding the control (a button prompt's
    /// glyph on a key cap, or the words for look and move) and what it does, with a thin bar that drains as its time runs out. Nothing of it catches the pointer.
    /// </summary>
    private static void BuildPrompts(GameObject canvas, MissionSceneParts parts, UIHandle controller)
    {
        var band = Element(canvas, PromptName, BottomCenter, PromptPosition, PromptBand);
        var plateObject = Element(band, "Plate", Center, Vector2.Zero, new Vector2(PromptBand.X, PromptBand.Y));
        AddImage(plateObject, PanelColor, 14f, border: 1.5f).raycastTarget = false;
        var group = plateObject.AddComponent<CanvasGroup>();
        group.interactable = group.blocksRaycasts = false;

        var left = new Vector2(0f, 0.5f);
        var capObject = Element(plateObject, "Cap", left, left, left, new Vector2(FirstMissionPrompts.PlatePadding, 0f), new Vector2(80f, 36f));
        var capImage = AddImage(capObject, ButtonFace, 8f, border: 2f);
        capImage.raycastTarget = false;
        var capText = Label(capObject, "Control", "", 18, Center, Vector2.Zero, new Vector2(0f, 36f), bold: true);
        StretchAcross(capText.rectTransform!);
        var capPrompt = PromptKit.Prompt(capObject, "Glyph", Center, Vector2.Zero, FirstMissionPrompts.GlyphHeight, PlayerAction.Fire);
        capPrompt.gameObject.SetActive(false);

        var captionObject = Element(plateObject, "Caption", left, left, left, new Vector2(120f, 0f), new Vector2(200f, 40f));
        var caption = Label(captionObject, "Text", "", 22, Center, Vector2.Zero, new Vector2(0f, 40f), TextAnchor.MiddleLeft, bold: true);
        StretchAcross(caption.rectTransform!);

        var bar = Element(plateObject, "TimeBar", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 5f), new Vector2(-28f, 3f));
        var barImage = AddImage(bar, Accent, 1.5f);
        barImage.fillMethod = FillMethod.Horizontal;
        barImage.raycastTarget = false;

        var prompts = parts.Prompts = canvas.AddComponent<FirstMissionPrompts>();
        prompts.controller = controller;
        prompts.fpsPlayer = parts.Rig.FpsPlayer;
        prompts.input = parts.Rig.Input;
        prompts.playerWeapons = parts.Rig.Weapons;
        prompts.collector = parts.Collector;
        prompts.root = band;
        prompts.group = group;
        prompts.plate = plateObject.GetComponent<RectTransform>();
        prompts.cap = capObject.GetComponent<RectTransform>();
        prompts.capImage = capImage;
        prompts.capText = capText;
        prompts.capPrompt = capPrompt;
        prompts.captionBox = captionObject.GetComponent<RectTransform>();
        prompts.captionText = caption;
        prompts.timeBar = barImage;
        prompts.capColor = ButtonFace;
        prompts.doneColor = Good;
    }

    /// <summary>A label box as wide as its parent, at the box's own height.</summary>
    private static void StretchAcross(RectTransform rect)
    {
        rect.anchorMin = new Vector2(0f, 0.5f);
        rect.anchorMax = new Vector2(1f, 0.5f);
        rect.pivot = Center;
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(0f, rect.sizeDelta.Y);
    }
}

using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Scenes;

/// <summary>
/// Button prompts: a drawn glyph of the control that does what a label names, on the device the player used last
/// (see <see cref="ControlPrompt"/>). A prompt is <c>size</c> high and wider than that, for the key caps and pad
/// buttons that carry a word ("SHIFT", "OPTIONS"); round buttons keep to its height. Its pivot is its middle, so a
/// builder puts it where its centre goes.
/// </summary>
public static class PromptKit
{
    public const float WidthPerHeight = 1.8f;

    public static ControlPrompt Prompt(GameObject parent, string name, Vector2 anchor, Vector2 centre, float size, PlayerAction action) =>
        Make(parent, name, anchor, centre, new Vector2(size * WidthPerHeight, size), action, MenuControl.None, null);

    public static ControlPrompt Prompt(GameObject parent, string name, Vector2 anchor, Vector2 centre, float size, MenuControl menu) =>
        Make(parent, name, anchor, centre, new Vector2(size * WidthPerHeight, size), default, menu, null);

    /// <summary>A prompt that always shows one slot's binding (a column of the controls page).</summary>
    public static ControlPrompt SlotPrompt(GameObject parent, string name, Vector2 anchor, Vector2 centre, Vector2 size, PlayerAction action, BindingSlot slot) =>
        Make(parent, name, anchor, centre, size, action, MenuControl.None, slot);

    private static ControlPrompt Make(GameObject parent, string name, Vector2 anchor, Vector2 centre, Vector2 size, PlayerAction action, MenuControl menu, BindingSlot? slot)
    {
        var go = UiKit.Element(parent, name, anchor, anchor, UiKit.Center, centre, size);
        var glyph = go.AddComponent<ControlGlyph>();
        var prompt = go.AddComponent<ControlPrompt>();
        prompt.action = action;
        prompt.menu = menu;
        prompt.slot = slot;
        prompt.glyph = glyph;
        return prompt;
    }
}

/*
 * Assembles the ad screens' UI out of engine objects: Element makes a bare rectangle, At and Fill
 * place it by a point or across the parent, and Panel, Label and Icon put a graphic on it. Button
 * and Badge combine these pieces. Most builders return the component they added, so a caller can
 * go on adjusting it. Nothing is remembered between calls; the only shared data is the fixed
 * palette, and the colour helpers return new values.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Services.Ads.Presentation;

/// <summary>Small builders for the SDK's own screens: an element, a panel, a label, an icon, a button.</summary>
internal static class AdUi
{
    public static readonly Color Ink = new(0.07f, 0.08f, 0.1f);
    public static readonly Color Paper = new(0.97f, 0.97f, 0.96f);
    public static readonly Color Muted = new(0.42f, 0.45f, 0.5f);
    public static readonly Color BadgeYellow = new(1f, 0.78f, 0.16f);
    /// <summary>
    /// Shares its name with the System.Action delegate; where a type is expected, as for onClick in
    /// Button, the name still means the delegate.
    /// </summary>
    public static readonly Color Action = new(0.16f, 0.45f, 0.95f);
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.82f);

    public static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size) => RectTransform.CreateElement(parent, name, anchorMin, anchorMax, pivot, position, size);

    /// <summary>An element at one anchor point (pivot on the same point).</summary>
    public static GameObject At(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(parent, name, anchor, anchor, anchor, position, size);

    /// <summary>An element filling its parent with margins.</summary>
    public static GameObject Fill(GameObject parent, string name, float margin = 0f)
    {
        // Anchors at opposite corners make the rectangle follow the parent's size; Stretch then
        // sets the same inset on all four sides.
        var go = Element(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        go.GetComponent<RectTransform>()!.Stretch(margin, margin, margin, margin);
        return go;
    }

    public static Image Panel(GameObject go, Color color, float radius = 0f, float border = 0f, Color? borderColor = null)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.borderWidth = border;
        // With no colour given, the Image keeps its own default border colour.
        if (borderColor is Color b) image.borderColor = b;
        return image;
    }

    public static Text Label(GameObject parent, string name, string text, int size, Color color, TextAnchor alignment,
        Vector2 anchor, Vector2 position, Vector2 box, bool bold = false)
    {
        var go = At(parent, name, anchor, position, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.bestFit = true;
        // Best fit may shrink long text to half the requested size, but the floor is never under
        // 8: size 20 gives 10, size 15 gives 7 and so 8.
        t.minFontSize = Math.Max(8, size / 2);
        return t;
    }

    public static Image Icon(GameObject parent, string icon, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var go = At(parent, icon, anchor, position, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.sprite = icon;
        image.color = color;
        // Lets the pointer through to whatever control the icon decorates.
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A rounded button with a label; the whole rectangle takes the pointer.</summary>
    public static Button Button(GameObject parent, string name, string label, Color fill, Color textColor, Vector2 anchor,
        Vector2 position, Vector2 size, Action onClick, int fontSize = 20, float radius = 10f, float border = 0f)
    {
        var go = At(parent, name, anchor, position, size);
        var image = Panel(go, fill, radius, border, new Color(0f, 0f, 0f, 0.25f));
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        // An empty label leaves a bare button, with no text child.
        if (label.Length > 0)
        {
            // The centred text box is smaller than the button, leaving 6 units free at each side
            // and 2 above and below: 200x48 gives 188x44.
            var text = Label(go, "Label", label, fontSize, textColor, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
                size - new Vector2(12f, 4f), bold: true);
            // Pointer hits must land on the button's own image, not on its text.
            text.raycastTarget = false;
        }
        return button;
    }

    /// <summary>For the pointer only: the focus of pad and keys never lands on it (an ad's own surface).</summary>
    public static T PointerOnly<T>(this T control) where T : Selectable
    {
        control.navigation = NavigationMode.None;
        return control;
    }

    /// <summary>The small yellow "Ad" mark every ad carries.</summary>
    public static GameObject Badge(GameObject parent, Vector2 anchor, Vector2 position, float height = 22f)
    {
        var go = At(parent, "AdBadge", anchor, position, new Vector2(height * 1.55f, height));
        Panel(go, BadgeYellow, 4f).raycastTarget = false;
        // The default height of 22 gives 15.84, cut to font size 15.
        Label(go, "Label", "Ad", (int)(height * 0.72f), Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(height * 1.55f, height), bold: true);
        return go;
    }

    /// <summary>A readable text colour over a background.</summary>
    public static Color OnColor(Color background) =>
        0.299f * background.R + 0.587f * background.G + 0.114f * background.B > 0.6f ? Ink : Color.White;

    /// <summary>
    /// Channels are not clamped here, so a factor from 0 to 1 darkens and keeps them in range;
    /// alpha is left alone.
    /// </summary>
    public static Color Shade(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    /// <summary>
    /// Lerp blends alpha towards white's as well, so the original alpha is put back.
    /// </summary>
    public static Color Tint(Color c, float towardsWhite) => Color.Lerp(c, Color.White, towardsWhite) with { A = c.A };

    public static Color CreativeColor(AdCreative creative)
    {
        var c = Color.FromHex(creative.Color);
        // Forces full opacity, whatever alpha the parsed colour carries.
        return c with { A = 1f };
    }
}

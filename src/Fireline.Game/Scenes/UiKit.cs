using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Scenes;

/// <summary>
/// The repeated shapes of the game's screens (an element, a panel, a label, a button, a bar, an icon), in the house
/// style: dark translucent rounded panels, white text, one warm accent. Positions are canvas units at the
/// 1280x720 reference size; an anchor of (0, 1) is the top-left corner.
/// </summary>
public static class UiKit
{
    public static readonly Color Accent = new(1f, 0.62f, 0.1f);
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.86f);
    public static readonly Color PanelSoft = new(0.06f, 0.08f, 0.11f, 0.62f);
    public static readonly Color PanelLight = new(1f, 1f, 1f, 0.06f);
    public static readonly Color ButtonFace = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);
    public static readonly Color Good = new(0.35f, 0.85f, 0.45f);
    public static readonly Color Danger = new(0.92f, 0.22f, 0.18f);
    public static readonly Color DarkText = new(0.08f, 0.08f, 0.1f);
    public static readonly Color ShadeColor = new(0f, 0f, 0f, 0.55f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);

    public static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element anchored at one point of its parent, with its pivot on the same point.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(parent, name, anchor, anchor, anchor, position, size);

    public static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        RectTransform.CreateElement(parent, name, anchorMin, anchorMax, pivot, position, size);

    /// <summary>An element that fills its parent, less the given inset on every side.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0f) =>
        Element(parent, name, Vector2.Zero, Vector2.One, Center, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    public static Image AddImage(GameObject go, Color color, float radius = 0f, float border = 0f)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.borderWidth = border;
        return image;
    }

    /// <summary>A dark rounded panel.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = 18f)
    {
        var go = Element(parent, name, anchor, position, size);
        AddImage(go, color ?? PanelColor, radius, border: 1.5f);
        return go;
    }

    /// <summary>A screen-filling shade that also catches the pointer, so the game behind cannot be clicked.</summary>
    public static GameObject Shade(GameObject parent, string name, Color? color = null)
    {
        var go = Fill(parent, name);
        AddImage(go, color ?? ShadeColor);
        return go;
    }

    public static Text Label(GameObject parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var go = Element(parent, name, anchor, position, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = alignment;
        t.wrap = false;
        t.color = color ?? Color.White;
        return t;
    }

    /// <summary>A built-in icon (see <see cref="UiIcons"/>), square.</summary>
    public static Image Icon(GameObject parent, string icon, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var go = Element(parent, icon, anchor, position, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.sprite = icon;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A button with an optional icon and a caption; <paramref name="primary"/> takes the accent colour.</summary>
    public static Button Button(GameObject parent, string name, string caption, string? icon, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, bool primary = false, int fontSize = 22)
    {
        var go = Element(parent, name, anchor, position, size);
        var face = AddImage(go, primary ? Accent : ButtonFace, 14f, border: primary ? 0f : 1.5f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
        var fg = primary ? DarkText : Color.White;
        float textShift = 0f;
        if (icon != null)
        {
            float iconSize = MathF.Min(size.Y * 0.5f, 28f);
            Icon(go, icon, fg, new Vector2(0f, 0.5f), new Vector2(18f + iconSize * 0.5f, 0f), iconSize)
                .rectTransform!.pivot = Center;
            textShift = iconSize * 0.5f + 6f;
        }
        if (caption.Length > 0)
            Label(go, "Label", caption, fontSize, Center, new Vector2(textShift, 0f), new Vector2(size.X - 2 * textShift, size.Y), bold: true, color: fg);
        return button;
    }

    /// <summary>B and Escape press this control on its screen (its back arrow, close or cancel).</summary>
    public static T AsBack<T>(this T control) where T : Selectable
    {
        control.focusRole = FocusRole.Back;
        return control;
    }

    /// <summary>The focus starts on this control when its screen opens: the screen's main action.</summary>
    public static T AsFirstFocus<T>(this T control) where T : Selectable
    {
        control.firstFocus = true;
        return control;
    }

    /// <summary>A step to the previous (-1) or next (1) page or item: the bumpers press it.</summary>
    public static T AsPageStep<T>(this T control, int step) where T : Selectable
    {
        control.focusRole = step < 0 ? FocusRole.PreviousPage : FocusRole.NextPage;
        return control;
    }

    /// <summary>For the pointer only: the focus never lands on it (a HUD button, the mission's own controls).</summary>
    public static T PointerOnly<T>(this T control) where T : Selectable
    {
        control.navigation = NavigationMode.None;
        return control;
    }

    /// <summary>A horizontal bar: a dark track and a fill image whose fill amount is the bar's value.</summary>
    public static Image Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor, float value)
    {
        var track = Element(parent, name, anchor, position, size);
        AddImage(track, new Color(0f, 0f, 0f, 0.55f), size.Y * 0.5f);
        var fill = Fill(track, "Fill", 2f);
        var image = AddImage(fill, fillColor, size.Y * 0.5f - 2f);
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = value;
        image.raycastTarget = false;
        return image;
    }
}

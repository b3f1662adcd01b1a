/*
 * Supplies the building blocks the rest of MenuBuilder composes its screens from: colours,
 * anchors, placed rectangles, painted cards, labels, buttons, dialogs and bars, plus simple 3D
 * shapes and gun models. The larger helpers are stacked on the smaller ones: Box, Fill and Strip
 * place an element, Paint gives it an image, and Btn, Dialog, Header and Bar combine these.
 * Positions are offsets from an anchor with y pointing up, so items hung from a top anchor have
 * negative y. Btn reads the _click field, which Build must set before the first button is made.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;
using EnginePrimitive = Fireline.Engine.PrimitiveShape;
using ModelPrimitive = Fireline.Game.Content.PrimitiveShape;

namespace Fireline.Game.Scenes;

// Small helpers so the menu builder reads as a list of what is on screen.
internal sealed partial class MenuBuilder
{
    /// <summary>
    /// The menu's shared palette. The fourth number is opacity, and colours given three numbers
    /// leave it to the Color constructor.
    /// </summary>
    internal static class Style
    {
        public static readonly Color Panel = new(0.06f, 0.08f, 0.11f, 0.88f);
        public static readonly Color PanelSoft = new(0.06f, 0.08f, 0.11f, 0.72f);
        public static readonly Color PanelLight = new(1f, 1f, 1f, 0.06f);
        public static readonly Color Row = new(1f, 1f, 1f, 0.05f);
        public static readonly Color Edge = new(1f, 1f, 1f, 0.14f);
        public static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
        public static readonly Color Gold = new(1f, 0.8f, 0.2f);
        public static readonly Color Accent = new(1f, 0.62f, 0.1f);
        public static readonly Color AccentSoft = new(1f, 0.62f, 0.1f, 0.18f);
        public static readonly Color Ink = new(0.08f, 0.08f, 0.1f);
        public static readonly Color Danger = new(0.85f, 0.25f, 0.2f);
        public static readonly Color Good = new(0.35f, 0.85f, 0.45f);
        public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
        public static readonly Color Track = new(0f, 0f, 0f, 0.5f);
    }

    /// <summary>
    /// Picks the fill, border and ink of a button in Btn: Primary gets dark ink on the accent
    /// colour, the others white ink, and Secondary and Quiet also get an edge line.
    /// </summary>
    internal enum Look { Primary, Secondary, Danger, Quiet }

    /// <summary>
    /// Fractions of the parent from its bottom left corner. Box uses them as pivot too, so Right
    /// with x -10 puts the element's right edge 10 units inside the parent's.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    private static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    private static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>An element pinned at one point of its parent (anchor and pivot alike), offset and sized in canvas units.</summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.CreateElement(parent, name, anchor, position, size);

    private static GameObject Box(GameObject parent, string name, Vector2 anchor, float x, float y, float w, float h) =>
        Box(parent, name, anchor, new Vector2(x, y), new Vector2(w, h));

    /// <summary>The element under a canvas that holds a whole screen's UI and keeps it clear of the banners.</summary>
    private static GameObject BannerSafe(GameObject canvas, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Ads.BannerSafeArea>();
        return go;
    }

    /// <summary>An element filling its parent with margins (left, bottom, right, top).</summary>
    private static GameObject Fill(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        // Negative margins are allowed and grow the element past its parent: the level selector's
        // ring uses -7 on each side, so it is 110 wide around a 96-wide button.
        go.AddComponent<RectTransform>().Stretch(left, bottom, right, top);
        return go;
    }

    /// <summary>A strip across the top of its parent.</summary>
    private static GameObject Strip(GameObject parent, string name, float y, float height, float inset = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width and sizeDelta is added to that span, so an inset of
        // 20 in a 1280-wide parent gives 1240. The top pivot makes y the strip's upper edge.
        rt.sizeDelta = new Vector2(-2 * inset, height);
        rt.anchoredPosition = new Vector2(0, y);
        return go;
    }

    /// <summary>
    /// Adds a new Image on each call, so paint an object once. Without a border colour the Image
    /// keeps the one it starts with.
    /// </summary>
    private static Image Paint(GameObject go, Color color, float radius = 0, float border = 0, Color? borderColor = null)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.borderWidth = border;
        if (borderColor is { } b) image.borderColor = b;
        return image;
    }

    private static Image Card(GameObject go, float radius = 18) => Paint(go, Style.Panel, radius, 1.5f, Style.Edge);

    private static Text Label(GameObject parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var t = Box(parent, name, anchor, position, box).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = alignment;
        t.color = color ?? Color.White;
        return t;
    }

    private static Image Icon(GameObject parent, string icon, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var image = Box(parent, "Icon " + icon, anchor, position, new Vector2(size, size)).AddComponent<Image>();
        image.sprite = icon;
        image.color = color;
        // Icons lie on top of buttons, so they must let the pointer through to the button below.
        image.raycastTarget = false;
        return image;
    }

    private static Color Ink(Look look) => look == Look.Primary ? Style.Ink : Color.White;

    /// <summary>A button with its look, an optional icon on the left and a centred label; every click plays the click sound.</summary>
    private Button Btn(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Look look, Action onClick,
        string? icon = null, int fontSize = 22)
    {
        var go = Box(parent, name, anchor, position, size);
        var fill = look switch
        {
            Look.Primary => Style.Accent,
            Look.Danger => Style.Danger,
            Look.Quiet => new Color(1f, 1f, 1f, 0.06f),
            _ => new Color(1f, 1f, 1f, 0.12f),
        };
        // The radius is capped at half the height, so a low button ends in half circles: 20 high
        // gives 10, while anything from 28 up gives 14.
        Paint(go, fill, MathF.Min(14f, size.Y * 0.5f), look is Look.Secondary or Look.Quiet ? 1.5f : 0f, Style.Edge);
        var button = go.AddComponent<Button>();
        // The sound is registered ahead of the button's own action, and for a shared action it is
        // added here once, so callers must not add it again.
        button.onClick.AddListener(_click);
        button.onClick.AddListener(onClick);
        var ink = Ink(look);
        float labelLeft = 0;
        if (icon != null)
        {
            // Icons take 46% of the height up to 28: a 50-high button gets 23, a 68-high one would
            // get 31.3 and is held at 28.
            float iconSize = MathF.Min(size.Y * 0.46f, 28f);
            // Without a caption the icon moves to the centre, and the method ends before any label
            // is made.
            if (string.IsNullOrEmpty(label))
            {
                Icon(go, icon, ink, Center, Vector2.Zero, iconSize);
                return button;
            }
            // Puts the icon's middle at half the button's height plus 6 from the left edge, so it
            // is at 33 on a 54-high button whatever its size.
            Icon(go, icon, ink, Left, new Vector2(size.Y * 0.5f - iconSize * 0.5f + 6, 0), iconSize);
            labelLeft = iconSize * 0.6f;
        }
        // The label shifts right by 0.6 of the icon's size and narrows by the same amount, so text
        // and icon look centred together.
        if (!string.IsNullOrEmpty(label))
            Label(go, "Label", label, fontSize, Center, new Vector2(labelLeft, 0), new Vector2(size.X - 16 - labelLeft, size.Y), bold: true, color: ink);
        return button;
    }

    /// <summary>A full-screen dimmer that swallows the pointer, with a centred dialog card on it.</summary>
    private static GameObject Dialog(GameObject parent, string name, float width, float height, out GameObject card)
    {
        // Switch the returned root on and off, not the card: the root carries the dimmer, and the
        // card given out is the parent for the dialog's content.
        var root = Fill(parent, name);
        Paint(root, Style.Dim);
        card = Box(root, "Dialog", Center, 0, 0, width, height);
        Card(card, 22);
        return root;
    }

    /// <summary>A heading band at the top of a card.</summary>
    private static Text Header(GameObject card, string title, float height = 64)
    {
        var band = Strip(card, "Header", 0, height);
        Paint(band, Style.PanelLight, 22);
        var text = Label(band, "Title", title, 28, Center, Vector2.Zero, new Vector2(600, height), bold: true, color: Style.Accent);
        text.shadow = true;
        return text;
    }

    /// <summary>A bar with a dark track and a horizontal fill, returning the fill.</summary>
    private static Image Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fill)
    {
        var back = Box(parent, name, anchor, position, size);
        Paint(back, Style.Track, size.Y * 0.5f);
        // The fill covers the whole track, and the amount shown is set through fillAmount from 0
        // to 1, so callers never resize it.
        var f = Paint(Fill(back, "Fill"), Style.Accent, size.Y * 0.5f);
        f.fillMethod = FillMethod.Horizontal;
        f.fillAmount = fill;
        f.raycastTarget = false;
        return f;
    }

    // ---- 3D ----

    private static GameObject Shape(GameObject? parent, string name, EnginePrimitive shape, Vector3 position, Vector3 size, Color color, bool unlit = false)
    {
        var go = new GameObject(name);
        // With no parent the shape stays at the top level, and position then counts from the
        // scene's origin.
        if (parent != null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        var r = go.AddComponent<PrimitiveRenderer>();
        r.shape = shape;
        r.color = color;
        r.unlit = unlit;
        return go;
    }

    /// <summary>
    /// A gun model on a stand: centred on its bounds, the barrel pointing right, scaled so that every gun reads
    /// at a similar size (a pistol grows more than a rifle).
    /// </summary>
    private static GameObject GunOnStand(GameObject stand, string objectName, GunModel model)
    {
        var gun = new GameObject(objectName);
        gun.transform.SetParent(stand.transform, false);
        var (min, max) = model.Bounds;
        var centre = (min + max) * 0.5f;
        // Gun length runs along the model's Z axis. The floor of 0.05 keeps a flat or empty model
        // from causing a division by zero.
        float length = MathF.Max(0.05f, max.Z - min.Z);
        // A gun 1.0 long is scaled by 0.9 to the showroom length. One 0.2 long would need 4.5, is
        // held at 2.3 and ends up 0.46 long, so small guns still look smaller.
        float scale = MathF.Min(ShowroomGunLength / length, 2.3f);
        gun.transform.localRotation = VectorMath.Euler(0, 90, 0);
        gun.transform.localScale = new Vector3(scale);
        foreach (var p in model.Parts)
        {
            var part = new GameObject(p.Name);
            part.transform.SetParent(gun.transform, false);
            // Subtracting the centre puts the middle of the bounds at the gun's origin, so it
            // turns about its own middle and not about the model's zero point.
            part.transform.localPosition = p.Center - centre;
            part.transform.localRotation = p.Orientation;
            part.transform.localScale = p.Size;
            var r = part.AddComponent<PrimitiveRenderer>();
            // The catalog and the engine have separate shape enums. A catalog shape without a case
            // here is drawn as a box.
            r.shape = p.Shape switch
            {
                ModelPrimitive.Cylinder => EnginePrimitive.Cylinder,
                ModelPrimitive.Sphere => EnginePrimitive.Sphere,
                _ => EnginePrimitive.Box,
            };
            r.color = p.Color;
        }
        return gun;
    }
}

using Fireline.Engine;
using EImage = Fireline.Engine.Image;
using ETransform = Fireline.Engine.Transform;

namespace Fireline.Desktop.Ui;

/// <summary>
/// Finds cut and overlapping text on the screen as it stands: walks the live canvases as <see cref="UiRenderer"/>
/// draws them and lays each shown label out as <see cref="UiText"/> draws it. A label is cut when its lines do
/// not fit its own box or run out of the panel it sits on (the nearest shown panel under it) or off the window;
/// two labels overlap when their lines meet and nothing solid is drawn between them. A control must lie inside the
/// window and clear of every other control of its screen. The parts a mask hides (a scrolled list) are not judged.
/// For tests and the screenshot tools; it writes nothing.
/// </summary>
internal static class UiLayoutCheck
{
    /// <summary>Less than this in pixels is rounding, not a cut or an overlap.</summary>
    private const float Slack = 1.5f;
    /// <summary>A fill at least this opaque hides what was drawn under it.</summary>
    private const float Solid = 0.85f;
    /// <summary>A fill at least this opaque over part of a label leaves it unreadable there.</summary>
    private const float Covering = 0.5f;
    /// <summary>A fill over the whole window at least this opaque is a shade that starts another screen.</summary>
    private const float Shade = 0.3f;
    /// <summary>Graphics fainter than this are not looked at (fading out, or hidden by a group).</summary>
    private const float Shown = 0.05f;

    public readonly record struct Label(string Path, string Text, Rect Drawn, Rect Box, int Order, int Layer);

    private sealed class Walk
    {
        public readonly List<Label> Labels = new();
        public readonly List<(Rect Rect, int Order, float Alpha, string Path, int Layer)> Fills = new();
        public readonly List<(Rect Rect, string Path, int Layer)> Controls = new();
        public readonly List<string> Problems = new();
        public int Order;
        /// <summary>Raised by each shade over the whole window: what lies under one is another screen's.</summary>
        public int Layer;
    }

    /// <summary>Every problem on the screen, one line each (empty when the screen reads cleanly).</summary>
    public static List<string> Check(Fireline.Engine.Engine engine) => Run(engine).Problems;

    /// <summary>The shown labels in drawing order (with where their lines land), for the screenshot tools.</summary>
    public static List<Label> Labels(Fireline.Engine.Engine engine) => Run(engine).Labels;

    private static Walk Run(Fireline.Engine.Engine engine)
    {
        var walk = new Walk();
        var window = new Rect(0, 0, Screen.width, Screen.height);
        var canvases = engine.EventSystem.canvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled || canvas.IsDestroyed || !canvas.isRootCanvas) continue;
            Visit(walk, canvas, canvas.scaleFactor, canvas.transform, UiLayout.CanvasFrame(canvas), 1f, window, window, "", isCanvas: true);
        }
        FindOverlaps(walk);
        FindControlOverlaps(walk);
        return walk;
    }

    private static void Visit(Walk walk, Canvas canvas, float pxPerUnitBase, ETransform t, in UiFrame parentFrame, float alpha, Rect panel, Rect clip, string path, bool isCanvas)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var frame = isCanvas ? parentFrame : UiLayout.Resolve(parentFrame, t);
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.002f) return;
        path = path.Length == 0 ? go.name : path + "/" + go.name;

        var screen = canvas.CanvasToScreen(frame.CanvasRect);
        float pxPerUnit = pxPerUnitBase * MathF.Abs(frame.Scale.Y);
        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.isActiveAndEnabled && graphic.color.A * alpha >= Shown)
        {
            if (graphic is Text text) Judge(walk, text, path, screen, pxPerUnit, panel, clip);
            else if (graphic is EImage image && image.sprite == null && screen.width > 1f && screen.height > 1f)
            {
                // A plain fill under later labels is the panel they sit on; over earlier ones it covers them. A shade
                // over the whole window starts a screen of its own (a dialog over the menu); how it hides the screen
                // under it is not a matter of layout.
                panel = Intersect(screen, clip);
                if (image.color.A * alpha >= Shade && screen.x <= 0.5f && screen.y <= 0.5f && screen.xMax >= Screen.width - 0.5f && screen.yMax >= Screen.height - 0.5f)
                    walk.Layer++;
                if (image.fillMethod == FillMethod.None || image.fillAmount >= 1f)
                    walk.Fills.Add((Intersect(screen, clip), walk.Order++, image.color.A * alpha, path, walk.Layer));
            }
        }

        if (go.GetComponent<Selectable>() is { isActiveAndEnabled: true } && alpha > Shown)
        {
            var seen = Intersect(screen, clip);
            // Outside a mask the clip is the window: what it cuts off is off the screen.
            if (!Inside(screen, clip) && clip.width >= Screen.width - Slack && clip.height >= Screen.height - Slack && screen.width > 1f)
                walk.Problems.Add($"off screen: the control {path} ({Describe(screen)}) leaves the {Screen.width}x{Screen.height} window");
            walk.Controls.Add((seen, path, walk.Layer));
        }
        if (go.GetComponent<RectMask>() != null) clip = Intersect(clip, screen);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(walk, canvas, pxPerUnitBase, children[i], frame, alpha, panel, clip, path, isCanvas: false);
    }

    private static void Judge(Walk walk, Text text, string path, Rect box, float pxPerUnit, Rect panel, Rect clip)
    {
        var drawn = UiText.DrawnRect(text, box, pxPerUnit, out int lines);
        if (lines == 0 || drawn.width <= 0f) return;
        var seen = Intersect(drawn, clip);
        if (seen.width <= 0f || seen.height <= 0f) return; // scrolled out of its list
        bool masked = seen.width < drawn.width - Slack || seen.height < drawn.height - Slack;
        string what = $"'{Short(text.text)}' ({path})";
        if (!Inside(drawn, box))
            walk.Problems.Add($"cut: {what} needs {drawn.width:0}x{drawn.height:0} px in {lines} line(s), its box is {box.width:0}x{box.height:0}");
        else if (!masked && !Inside(drawn, panel))
            walk.Problems.Add($"cut: {what} runs out of its panel ({Describe(drawn)} on {Describe(panel)})");
        walk.Labels.Add(new Label(path, text.text, seen, Intersect(box, clip), walk.Order++, walk.Layer));
    }

    private static void FindOverlaps(Walk walk)
    {
        var labels = walk.Labels;
        // A fill drawn later over part of a label cuts it (a button over the end of a long caption); one over all
        // of it hides it whole, as a panel opened over another does.
        foreach (var label in labels)
        foreach (var (rect, order, alpha, path, layer) in walk.Fills)
        {
            if (order < label.Order || alpha < Covering || layer != label.Layer) continue;
            var meet = Intersect(label.Drawn, rect);
            if (meet.width <= Slack || meet.height <= Slack || Inside(label.Drawn, rect)) continue;
            walk.Problems.Add($"covered: '{Short(label.Text)}' ({label.Path}) runs under {path} over {meet.width:0}x{meet.height:0} px");
        }

        for (int a = 0; a < labels.Count; a++)
        for (int b = a + 1; b < labels.Count; b++)
        {
            if (labels[a].Layer != labels[b].Layer) continue;
            // One label's lines in the other's box: the two would touch as soon as the other's text grew.
            var meet = Intersect(labels[a].Drawn, labels[b].Box);
            var other = Intersect(labels[b].Drawn, labels[a].Box);
            if (other.width * other.height > meet.width * meet.height) meet = other;
            if (meet.width <= Slack || meet.height <= Slack) continue;
            if (Hidden(walk, meet, labels[a].Order, labels[b].Order)) continue;
            walk.Problems.Add($"overlap: '{Short(labels[a].Text)}' ({labels[a].Path}) and '{Short(labels[b].Text)}' ({labels[b].Path}) meet over {meet.width:0}x{meet.height:0} px");
        }
        // A label running into a control that is not its own (a caption under the arrow of the row).
        foreach (var label in labels)
        foreach (var (rect, path, layer) in walk.Controls)
        {
            if (layer != label.Layer || label.Path.StartsWith(path + "/", StringComparison.Ordinal)) continue;
            var meet = Intersect(label.Drawn, rect);
            if (meet.width <= Slack || meet.height <= Slack) continue;
            walk.Problems.Add($"covered: '{Short(label.Text)}' ({label.Path}) runs into the control {path} over {meet.width:0}x{meet.height:0} px");
        }
    }

    private static void FindControlOverlaps(Walk walk)
    {
        var controls = walk.Controls;
        for (int a = 0; a < controls.Count; a++)
        for (int b = a + 1; b < controls.Count; b++)
        {
            if (controls[a].Layer != controls[b].Layer) continue;
            // A control inside another's object (a cell of a list row) is part of it, not over it.
            if (controls[b].Path.StartsWith(controls[a].Path + "/", StringComparison.Ordinal)
                || controls[a].Path.StartsWith(controls[b].Path + "/", StringComparison.Ordinal)) continue;
            var meet = Intersect(controls[a].Rect, controls[b].Rect);
            if (meet.width <= Slack || meet.height <= Slack) continue;
            walk.Problems.Add($"overlap: the controls {controls[a].Path} and {controls[b].Path} meet over {meet.width:0}x{meet.height:0} px");
        }
    }

    /// <summary>Whether a solid fill drawn after the lower label and before the upper one covers where they meet.</summary>
    private static bool Hidden(Walk walk, Rect meet, int lower, int upper)
    {
        foreach (var (rect, order, alpha, _, _) in walk.Fills)
            if (alpha >= Solid && order > lower && order < upper && Inside(meet, rect)) return true;
        return false;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - Slack && inner.y >= outer.y - Slack && inner.xMax <= outer.xMax + Slack && inner.yMax <= outer.yMax + Slack;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.x, b.x), y = MathF.Max(a.y, b.y);
        float xMax = MathF.Min(a.xMax, b.xMax), yMax = MathF.Min(a.yMax, b.yMax);
        return new Rect(x, y, MathF.Max(0f, xMax - x), MathF.Max(0f, yMax - y));
    }

    private static string Describe(Rect r) => $"{r.x:0},{r.y:0} {r.width:0}x{r.height:0}";

    private static string Short(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length <= 40 ? s : s[..37] + "...";
    }
}

using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Game.Tests.Ui;

/// <summary>
/// Checks for any built screen, run on the UI as it stands after a frame: whether its interactive widgets stay on the
/// screen and clear of each other at a list of resolutions, and whether its texts read against what is drawn behind
/// them. Every screen's tests can call these.
/// </summary>
internal static class UiScreenChecks
{
    /// <summary>
    /// The screens the game must hold on, 1024 x 600 to 2560 x 1440 at 4:3 to 21:9, and 800 x 600 below them (where the
    /// first bike test HUD ran its controls into each other).
    /// </summary>
    public static readonly (int Width, int Height)[] Resolutions =
        [(800, 600), (1024, 600), (1024, 768), (1280, 720), (1600, 1200), (1920, 1080), (2560, 1080), (2560, 1440)];

    /// <summary>Colours a HUD may be seen against: the 3D view under it can be anything from a night road to a white sky.</summary>
    public static readonly Color[] AnyWorld = [Color.Black, Color.White];

    /// <summary>
    /// The screen holds: no layout problem at any of <see cref="Resolutions"/>, then back at 1280x720 every text reads
    /// over any world behind it.
    /// </summary>
    public static void AssertHolds(HeadlessHost host)
    {
        Assert.Empty(LayoutProblemsAt(host, Resolutions));
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.Step();
        var contrast = ContrastProblems(AnyWorld);
        Assert.True(contrast.Count == 0, string.Join("\n", contrast));
    }

    /// <summary>Layout problems at each resolution (the screen is resized and one frame run before each look).</summary>
    public static List<string> LayoutProblemsAt(HeadlessHost host, IEnumerable<(int Width, int Height)> resolutions)
    {
        var problems = new List<string>();
        foreach (var (w, h) in resolutions)
        {
            host.Input.ScreenWidth = w;
            host.Input.ScreenHeight = h;
            host.Step();
            foreach (var p in LayoutProblems(w, h)) problems.Add($"{w}x{h}: {p}");
        }
        return problems;
    }

    /// <summary>
    /// Interactive widgets that leave the screen or overlap another one. Two widgets may overlap only where one lies
    /// under a surface drawn over the other (a side panel, a dialog's scrim), or one holds the other (a list and its rows).
    /// Widgets hidden entirely under such a surface, or clipped away by a mask, are out of reach and not counted.
    /// </summary>
    public static List<string> LayoutProblems(int screenWidth, int screenHeight)
    {
        var entries = DrawList();
        var widgets = Widgets(entries);
        var problems = new List<string>();
        foreach (var w in widgets)
        {
            var r = w.Visible;
            if (r.X < -0.5f || r.Y < -0.5f || r.XMax > screenWidth + 0.5f || r.YMax > screenHeight + 0.5f)
                problems.Add($"{w.Name} at {r} is not inside the screen");
        }
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = widgets[i].Order <= widgets[j].Order ? (widgets[i], widgets[j]) : (widgets[j], widgets[i]);
                if (a.Object.Transform.IsChildOf(b.Object.Transform) || b.Object.Transform.IsChildOf(a.Object.Transform)) continue;
                var overlap = a.Visible.Intersect(b.Visible);
                if (overlap.Width <= 0.5f || overlap.Height <= 0.5f) continue;
                if (LaidOver(entries, a, b, overlap)) continue;
                problems.Add($"{a.Name} and {b.Name} overlap over {overlap}");
            }
        return problems;
    }

    /// <summary>
    /// Texts whose contrast with what is drawn behind them (composited over each backdrop) is under the minimum.
    /// Texts of switched-off widgets, and texts a mask clips away, are not counted.
    /// </summary>
    public static List<string> ContrastProblems(Color[] backdrops, double minimum = 4.5)
    {
        var entries = DrawList();
        var problems = new List<string>();
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic is not Text text || text.Value.Length == 0 || entries[i].Alpha <= 0f || !entries[i].Shown) continue;
            // A text a mask clips away entirely (a row scrolled out of its list) is not seen.
            if (entries[i].Visible.Width <= 0.5f || entries[i].Visible.Height <= 0.5f) continue;
            if (text.GetComponentInParent<Selectable>() is { } owner && !owner.IsInteractable()) continue;
            var at = entries[i].Visible.Center;
            double worst = double.MaxValue;
            foreach (var backdrop in backdrops)
            {
                var behind = backdrop;
                for (int k = 0; k < i; k++)
                {
                    var e = entries[k];
                    if (e.Graphic is not Image { Sprite: null } || !e.Shown || !e.Visible.Contains(at)) continue;
                    behind = Over(behind, e.Graphic.DrawColor, e.Alpha);
                }
                var ink = Over(behind, text.DrawColor, entries[i].Alpha);
                worst = Math.Min(worst, Ratio(ink, behind));
            }
            if (worst < minimum) problems.Add($"\"{text.Value.Replace('\n', ' ')}\" ({Path(text.SceneObject)}) reads at {worst:F2}:1");
        }
        return problems;
    }

    /// <summary>The contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Linear(float v)
        {
            double s = Math.Clamp(v, 0f, 1f);
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    /// <summary>A colour painted over another as the UI draws it: blended by its alpha on the screen's own values.</summary>
    private static Color Over(Color under, Color paint, float groupAlpha)
    {
        float a = Math.Clamp(paint.A, 0f, 1f) * groupAlpha;
        float Mix(float p, float u) => Math.Clamp(p, 0f, 1f) * a + u * (1f - a);
        return new Color(Mix(paint.R, under.R), Mix(paint.G, under.G), Mix(paint.B, under.B), 1f);
    }

    private sealed record Entry(Graphic Graphic, Rect Visible, float Alpha, bool Blocks, bool Shown);

    private sealed record Widget(SceneObject Object, string Name, Rect Visible, int Order);

    /// <summary>Every graphic of the running UI in drawing order, clipped by its masks.</summary>
    private static List<Entry> DrawList()
    {
        var list = new List<Entry>();
        foreach (var e in UiSystem.Instance.DrawList)
        {
            var r = e.Clip is { } clip ? clip.Intersect(e.Rect) : e.Rect;
            list.Add(new Entry(e.Graphic, r, e.Alpha, e.BlocksRaycasts, e.Visible));
        }
        return list;
    }

    /// <summary>What the pointer can use: switched-on, interactable widgets and hold buttons the pointer can reach.</summary>
    private static List<Widget> Widgets(List<Entry> entries)
    {
        var widgets = new List<Widget>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Blocks || !e.Graphic.RaycastTarget) continue;
            var o = e.Graphic.SceneObject;
            bool usable = o.Components.Any(c => c is Behaviour { IsActiveAndEnabled: true } b &&
                (b is Selectable s ? s.IsInteractable() : b is IPointerDownHandler or IPointerClickHandler or IDragHandler));
            if (!usable || e.Visible.Width <= 0.5f || e.Visible.Height <= 0.5f) continue;
            if (Covered(entries, i, e.Visible, o)) continue;
            widgets.Add(new Widget(o, Path(o), e.Visible, i));
        }
        return widgets;
    }

    /// <summary>Whether a surface drawn after entry <paramref name="order"/>, and not part of it, takes the pointer over all of the area.</summary>
    private static bool Covered(List<Entry> entries, int order, Rect area, SceneObject owner, SceneObject? onlyOver = null)
    {
        for (int k = order + 1; k < entries.Count; k++)
        {
            var e = entries[k];
            if (!e.Blocks || !e.Graphic.RaycastTarget || !Contains(e.Visible, area)) continue;
            var t = e.Graphic.Transform;
            if (t.IsChildOf(owner.Transform)) continue;
            if (onlyOver != null && !(onlyOver.Transform.IsChildOf(t) && onlyOver != t.SceneObject)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Whether the later widget stands on a surface (a panel, a scrim) drawn over the earlier one where they meet.</summary>
    private static bool LaidOver(List<Entry> entries, Widget earlier, Widget later, Rect overlap) =>
        Covered(entries, earlier.Order, overlap, earlier.Object, onlyOver: later.Object);

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}

using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Game.Testing.Layout;

/// <summary>
/// Looks at an open screen as a player would: every pressable element (a button, a slider, a pressable ad
/// or promotion) must lie inside the window and be the first thing hit where it is drawn, not covered by
/// another layer; every label's text must fit its box at the size the window draws it. Elements scrolled
/// out of their scroll view are left out (scrolling brings them back); so are those under a closed branch.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Pixels of slack: rounding of the layout and of the font's advances.</summary>
    private const float Slack = 2f;

    /// <summary>The problems found under <paramref name="root"/> (or the whole scene when null), one line each.</summary>
    public static List<string> Find(EngineContext ctx, MeasuringBackend backend, GameObject? root = null)
    {
        ctx.MakeCurrent();
        var problems = new List<string>();
        var ui = ctx.UI;
        ui.Raycast(Vector2.Zero); // lays the interface out as it stands
        var window = new RectF(0, 0, ctx.Screen.Width, ctx.Screen.Height);
        foreach (var go in Candidates(ctx, root))
        {
            if (!IsPressable(go) || Visible(go) is not { } shown) continue;
            // What its scroll views show of it must be in the window; the part they hide is scrolled away.
            if (shown.X < -Slack || shown.Y < -Slack || shown.XMax > window.XMax + Slack || shown.YMax > window.YMax + Slack)
            {
                problems.Add($"{Path(go)} lies outside the {window.Width}×{window.Height} window ({Describe(shown)})");
                continue;
            }
            foreach (var p in Probes(shown))
            {
                var hit = ui.Raycast(p);
                if (hit != null && Under(hit, go)) continue;
                problems.Add($"{Path(go)} is covered at ({p.X:0},{p.Y:0}) by {(hit == null ? "nothing that takes the press" : Path(hit))}");
                break;
            }
        }
        foreach (var text in Texts(ctx, root))
            if (Overflow(text, backend) is { } why) problems.Add($"{Path(text.GameObject)} \"{Cut(text.Value)}\" {why}");
        return problems;
    }

    private static IEnumerable<GameObject> Candidates(EngineContext ctx, GameObject? root)
    {
        foreach (var go in ctx.Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && (root == null || Under(go, root))) yield return go;
    }

    private static bool IsPressable(GameObject go)
    {
        if (go.GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled && s.IsInteractable()) return Takes(go);
        return go.GetComponent<EventTrigger>() is { IsActiveAndEnabled: true } && Takes(go);
    }

    // A widget whose face does not take the press (or that has no face) is not something a player aims at.
    private static bool Takes(GameObject go) => go.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true };

    /// <summary>The part of the element its scroll views leave visible; null when none is.</summary>
    private static RectF? Visible(GameObject go)
    {
        var r = RectTransform.Of(go).GetScreenRect();
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectTransform>() is not { ClipChildren: true } clip) continue;
            var c = clip.GetScreenRect();
            var x0 = MathF.Max(r.X, c.X);
            var y0 = MathF.Max(r.Y, c.Y);
            var x1 = MathF.Min(r.XMax, c.XMax);
            var y1 = MathF.Min(r.YMax, c.YMax);
            // Mostly scrolled away: the player scrolls before pressing it.
            if (x1 - x0 < r.Width * 0.5f || y1 - y0 < r.Height * 0.5f) return null;
            r = new RectF(x0, y0, x1 - x0, y1 - y0);
        }
        return r.Width > 0 && r.Height > 0 ? r : null;
    }

    /// <summary>The centre and four points a fifth of the way in from the corners.</summary>
    private static IEnumerable<Vector2> Probes(RectF r)
    {
        yield return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        foreach (var (fx, fy) in new[] { (0.2f, 0.2f), (0.8f, 0.2f), (0.2f, 0.8f), (0.8f, 0.8f) })
            yield return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
    }

    private static IEnumerable<Text> Texts(EngineContext ctx, GameObject? root)
    {
        foreach (var go in Candidates(ctx, root))
            if (go.GetComponent<Text>() is { IsActiveAndEnabled: true } t && t.Value.Length > 0 && t.Color.A > 0 && Visible(go) != null)
                yield return t;
    }

    /// <summary>Why the text runs out of its box as last drawn, or null when it fits.</summary>
    private static string? Overflow(Text text, MeasuringBackend backend)
    {
        var box = RectTransform.Of(text.GameObject).GetScreenRect();
        var size = text.DrawnPixelSize;
        if (size < 1f || text.LineCount == 0) return null;
        var widest = 0f;
        for (var i = 0; i < text.LineCount; i++) widest = MathF.Max(widest, backend.MeasureText(text.GetLine(i), size).X);
        var block = size * text.LineSpacing * (text.LineCount - 1) + size;
        if (widest > box.Width + Slack) return $"is {widest:0} px wide in a box of {box.Width:0} ({size:0} px, {backend.Font.Name})";
        if (block > box.Height + Slack) return $"is {block:0} px tall in a box of {box.Height:0} ({text.LineCount} lines of {size:0} px)";
        return null;
    }

    private static bool Under(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    public static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null && names.Count < 4; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Describe(RectF r) => $"{r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0}";

    private static string Cut(string s) => s.Length > 30 ? s[..30] + "…" : s.Replace('\n', ' ');
}

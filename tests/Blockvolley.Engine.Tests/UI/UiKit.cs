/*
 * Lets interface tests run without a window, with a scene on a headless host and a drawing backend
 * that records what it is told to draw. A test builds elements through the scene, then either
 * works the pointer and reads a probe, or renders into the backend and compares the recorded quads
 * and labels. Scene and backend each hold their own size, so a test that changes one has to give
 * the other the same numbers. The scene owns its host, which is released when the scene is
 * disposed.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

/// <summary>A headless game view with helpers to build interfaces and work the pointer (screen pixels, origin bottom-left).</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 720, int height = 1280) =>
        Host = new HeadlessHost(new EngineOptions { EchoLog = false, ScreenWidth = width, ScreenHeight = height });

    public HeadlessHost Host { get; }
    public EngineContext Ctx => Host.Context;
    public EventSystem UI => Ctx.UI;

    public Canvas Canvas(string name = "canvas", int order = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>An image with its bottom-left corner at (x, y) of its parent's bottom-left corner.</summary>
    public static Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent.Transform);
        // With both anchors on one point the size delta is the size itself, and the zero pivot
        // makes the position that of the bottom-left corner: (10, 20, 100, 50) covers x 10 to 110
        // and y 20 to 70. Changing the pivot afterwards shifts the box.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt.GameObject.AddComponent<Image>();
    }

    public static Button ButtonBox(Component parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).GameObject.AddComponent<Button>();

    public void Press(float x, float y)
    {
        // The pointer change is followed by one frame, so the game has run on it before the caller
        // checks anything. Press, MoveTo and Release in that order make a drag.
        Host.PointerDown(new Vector2(x, y));
        Host.Step();
    }

    public void MoveTo(float x, float y)
    {
        Host.PointerMove(new Vector2(x, y));
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    public void Tap(float x, float y) => Host.Tap(new Vector2(x, y));

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the pointer events its object receives.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData eventData) => Events.Add("down");
    public void OnPointerUp(PointerEventData eventData) => Events.Add("up");
    public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
}

/// <summary>Keeps every draw call, in order; measures text as half the size per character.</summary>
internal sealed class RecordingBackend : IDrawBackend
{
    public readonly record struct Quad(string Kind, Texture2D? Texture, RectF Source, RectF Rect, float Rotation, Color Color);
    public readonly record struct Label(string Text, Vector2 Position, float Size, Color Color, TextAlign Align);

    public RecordingBackend(int width = 720, int height = 1280) { Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }
    public readonly List<Quad> Quads = new();
    public readonly List<Label> Labels = new();
    public readonly List<RectF> Clips = new();
    public int Measures;
    public int OpenClips;

    /// <summary>
    /// Empties the records between two renders. OpenClips stays, because it is the running balance
    /// of pushes and pops.
    /// </summary>
    public void Reset()
    {
        Quads.Clear();
        Labels.Clear();
        Clips.Clear();
        Measures = 0;
    }

    public void Clear(Color color) { }

    /// <summary>
    /// Centre and size become a corner rectangle: centre (150, 1770) and size (150, 75) are kept as
    /// (75, 1732.5, 150, 75). Rotation is stored beside it and not applied to it.
    /// </summary>
    public void DrawTexture(Texture2D texture, RectF source, Vector2 center, Vector2 size, float rotation, Color tint) =>
        Quads.Add(new Quad("tex", texture, source, new RectF(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y), rotation, tint));

    public void FillRect(RectF rect, Color color) => Quads.Add(new Quad("fill", null, default, rect, 0f, color));
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }

    /// <summary>
    /// The text is copied because a span cannot be kept in a list beyond the call.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align) =>
        Labels.Add(new Label(text.ToString(), position, size, color, align));

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        Measures++;
        // At size 60 a character is 30 wide, spaces included, so tests can work out line breaks by
        // hand.
        return new Vector2(text.Length * size * 0.5f, size);
    }

    public void PushClip(RectF rect)
    {
        Clips.Add(rect);
        OpenClips++;
    }

    public void PopClip() => OpenClips--;
}

internal static class RectAssert
{
    /// <summary>
    /// Precision is a number of decimal places, so by default values are compared after rounding to
    /// hundredths.
    /// </summary>
    public static void Near(RectF actual, float x, float y, float w, float h, int precision = 2)
    {
        Assert.Equal(x, actual.X, precision);
        Assert.Equal(y, actual.Y, precision);
        Assert.Equal(w, actual.Width, precision);
        Assert.Equal(h, actual.Height, precision);
    }
}

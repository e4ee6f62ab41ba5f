/*
 * Checks how pointer presses, moves and releases find an element and become hovers, clicks,
 * selections and slider values. A test builds canvases from boxes at known coordinates, drives the
 * pointer through UiScene's Press, MoveTo, Release and Tap, then reads counters that listeners
 * have filled or the colours a RecordingBackend has collected. Several tests share the miniature
 * stage from BuildScreen, whose overlapping popup, button and play area make it visible who
 * receives a press. Each xUnit test case gets its own instance and so its own scene.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>The Stage screen in miniature: a play area and a pause button under a popup canvas.</summary>
    private sealed class Screen
    {
        public Canvas Popups = null!;
        public Image Panel = null!;
        public Image PlayArea = null!;
        public Button Pause = null!;
        /// <summary>
        /// The two counters react to different moments: PlayPresses goes up on pointer down,
        /// PauseClicks only on a completed click.
        /// </summary>
        public int PlayPresses, PauseClicks;
    }

    private Screen BuildScreen()
    {
        var sc = new Screen();
        // Made first but sorted above: the sorting order decides, not the creation order.
        sc.Popups = _s.Canvas("popups", order: 10);
        sc.Panel = UiScene.Box(sc.Popups, "panel", 100, 300, 520, 900); // x 100..620, y 300..1200
        var game = _s.Canvas("game", order: 0);
        sc.PlayArea = UiScene.Box(game, "play", 0, 0, 720, 1280);
        sc.PlayArea.Color = Color.Clear; // invisible but still hit
        sc.PlayArea.GameObject.AddComponent<EventTrigger>().PointerDown.AddListener(() => sc.PlayPresses++);
        // The button covers 600..700 by 1160..1260, so just its lower left corner, 600..620 by
        // 1160..1200, lies under the panel. (610, 1180) tests the overlap and (650, 1200) the free
        // part.
        sc.Pause = UiScene.ButtonBox(game, "pause", 600, 1160, 100, 100);
        sc.Pause.OnClick.AddListener(() => sc.PauseClicks++);
        return sc;
    }

    [Fact]
    public void A_popup_covers_the_play_area_and_the_buttons_under_it()
    {
        var sc = BuildScreen();

        _s.Press(360, 640);
        Assert.True(_s.UI.IsPointerOverUI());
        Assert.Same(sc.Panel.GameObject, _s.UI.Hovered);
        _s.Release();
        _s.Tap(610, 1180); // the pause button's corner under the panel
        // The panel has no listeners of its own; being hit is enough to keep the press from what
        // lies below.
        Assert.Equal((0, 0), (sc.PlayPresses, sc.PauseClicks));

        _s.Tap(680, 1240); // the uncovered part of the button
        _s.Tap(50, 50);    // the play area
        Assert.Equal((1, 1), (sc.PlayPresses, sc.PauseClicks));

        sc.Panel.GameObject.SetActive(false);
        _s.Tap(610, 1180);
        Assert.Equal(2, sc.PauseClicks);

        // A disabled graphic, or one that is not a raycast target, lets the pointer through.
        sc.Panel.GameObject.SetActive(true);
        sc.Panel.Enabled = false;
        _s.Tap(610, 1180);
        sc.Panel.Enabled = true;
        sc.Panel.RaycastTarget = false;
        _s.Tap(610, 1180);
        // The count was 2 before these two taps, so 4 shows that both the disabled and the
        // non-target panel let the pointer through.
        Assert.Equal(4, sc.PauseClicks);

        sc.PlayArea.Enabled = false;
        // (20, 20) is outside the panel and the button, so with the play area disabled nothing is
        // left to hit.
        _s.MoveTo(20, 20);
        Assert.False(_s.UI.IsPointerOverUI());
        sc.PlayArea.Enabled = true;                // the idle pointer's element is found when asked
        // The pointer does not move here: the hovered element must follow a change in the scene,
        // not just a change of position.
        _s.Host.Step();
        Assert.Same(sc.PlayArea.GameObject, _s.UI.Hovered);
    }

    [Fact]
    public void Within_a_canvas_the_element_drawn_last_is_hit()
    {
        var canvas = _s.Canvas();
        var back = UiScene.Box(canvas, "back", 0, 0, 400, 400);
        var child = UiScene.Box(back, "child", 50, 50, 100, 100);
        var front = UiScene.Box(canvas, "front", 100, 100, 400, 400);

        // (120, 120) lies in all three boxes. The child is drawn with its parent, before the later
        // sibling, so front wins; at (60, 60) front is absent and the child beats its parent.
        Assert.Same(front.GameObject, _s.UI.Raycast(new Vector2(120, 120)));
        Assert.Same(child.GameObject, _s.UI.Raycast(new Vector2(60, 60)));
        Assert.Same(back.GameObject, _s.UI.Raycast(new Vector2(20, 20)));
        Assert.Null(_s.UI.Raycast(new Vector2(600, 600)));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        var canvas = _s.Canvas();
        var a = UiScene.ButtonBox(canvas, "a", 100, 100, 200, 100);
        var b = UiScene.ButtonBox(canvas, "b", 400, 100, 200, 100);
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("a"));
        b.OnClick.AddListener(() => clicks.Add("b"));

        // The press lands on a and the release on b, and neither may click.
        _s.Press(150, 150);
        _s.MoveTo(450, 150);
        _s.Release();
        Assert.Empty(clicks);

        _s.Press(650, 600); // on nothing, then released on a button
        _s.MoveTo(150, 150);
        _s.Release();
        Assert.Empty(clicks);

        _s.Press(150, 150); // off and back on before the release still counts
        _s.MoveTo(50, 600);
        _s.MoveTo(160, 160);
        // Frames pass with the button held over its own area, so an empty list shows that the
        // click waits for the release.
        _s.Host.Step(5);
        Assert.Empty(clicks);
        Assert.True(a.IsPressed);
        _s.Release();
        Assert.Equal(["a"], clicks);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Click_handlers_can_be_replaced_even_from_inside_a_click()
    {
        var canvas = _s.Canvas();
        var button = UiScene.ButtonBox(canvas, "b", 100, 100, 200, 100);
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add("stale"));
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The first click logs a line, drops the whole list including the throwing handler and
        // itself, and adds a new handler. That one must wait for the next click, or the log would
        // already hold "second".
        button.OnClick.AddListener(() =>
        {
            log.Add("first");
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => log.Add("second"));
        });

        _s.Tap(150, 150);
        Assert.Equal(["first"], log); // a throwing handler is logged and the next one still runs
        Assert.True(_s.Ctx.Log.Contains("boom"));
        _s.Tap(150, 150);
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void A_non_interactable_button_neither_clicks_nor_lets_the_press_through()
    {
        var sc = BuildScreen();
        sc.Panel.GameObject.SetActive(false);
        sc.Pause.Interactable = false;

        _s.Tap(650, 1200);
        Assert.Equal((0, 0), (sc.PlayPresses, sc.PauseClicks));
        // A disabled button swallows the press but does not become the selection.
        Assert.Null(_s.UI.CurrentSelected);

        var backend = new RecordingBackend();
        _s.UI.Render(backend);
        Assert.Contains(backend.Quads, q => q.Color == sc.Pause.DisabledColor);

        // A canvas group switches a whole branch off; one that does not block raycasts lets presses through.
        sc.Pause.Interactable = true;
        var group = sc.Pause.GameObject.AddComponent<CanvasGroup>();
        // The group blocks raycasts at this point, so the press is still swallowed. The final
        // count of one play press proves it: had this tap fallen through as well, it would be two.
        group.Interactable = false;
        _s.Tap(650, 1200);
        Assert.Equal(0, sc.PauseClicks);
        group.BlocksRaycasts = false;
        _s.Tap(650, 1200);
        Assert.Equal((1, 0), (sc.PlayPresses, sc.PauseClicks));
    }

    [Fact]
    public void A_held_button_is_drawn_with_its_pressed_tint()
    {
        var canvas = _s.Canvas();
        var button = UiScene.ButtonBox(canvas, "b", 100, 100, 200, 100);
        var backend = new RecordingBackend();

        _s.Press(150, 150);
        _s.UI.Render(backend);
        // Single also checks that the button is the one quad drawn. Rendering right after the
        // press shows that the tint is in place without a further step.
        Assert.Equal(button.PressedColor, backend.Quads.Single().Color);
        _s.Release();
        backend.Reset();
        _s.UI.Render(backend);
        Assert.Equal(Color.White, backend.Quads.Single().Color);
    }

    /// <summary>Reads the selection where the game's aim gate does: in Update on the frame of a press.</summary>
    private sealed class SelectionProbe : Component
    {
        public readonly List<string?> SeenAtPress = new();
        protected internal override void Update()
        {
            // Records null when nothing is selected, so the list has one entry for each frame in
            // which a press began.
            if (Context.Input.PointerDown) SeenAtPress.Add(EventSystem.current.CurrentSelected?.Name);
        }
    }

    [Fact]
    public void A_press_selects_a_widget_and_a_press_elsewhere_clears_the_selection()
    {
        var sc = BuildScreen();
        sc.Panel.GameObject.SetActive(false);
        var probe = new GameObject("probe").AddComponent<SelectionProbe>();

        _s.Tap(650, 1200);
        Assert.Same(sc.Pause.GameObject, _s.UI.CurrentSelected);
        _s.Tap(50, 50); // the play area is an element, but not a widget
        Assert.Null(_s.UI.CurrentSelected);
        // The tap on the play area already reads null, so the selection is updated before
        // components get their Update in the frame of the press.
        Assert.Equal(["pause", null], probe.SeenAtPress);

        _s.Tap(650, 1200);
        sc.PlayArea.GameObject.SetActive(false);
        _s.Tap(50, 50); // nothing at all
        Assert.Null(_s.UI.CurrentSelected);

        _s.Tap(650, 1200);
        // Switching off the selected object must clear the selection by the next frame, without
        // any new press.
        sc.Pause.GameObject.SetActive(false);
        _s.Host.Step();
        Assert.Null(_s.UI.CurrentSelected);
    }

    [Fact]
    public void A_slider_follows_the_pointer_at_once_and_its_object_gets_down_and_up()
    {
        var canvas = _s.Canvas();
        var slider = UiScene.Box(canvas, "slider", 100, 100, 400, 40).GameObject.AddComponent<Slider>();
        var aim = slider.GameObject.AddComponent<PointerProbe>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        _s.Press(200, 120);
        // The slider spans x 100..500, so 200 gives (200 - 100) / 400 = 0.25; later 204 gives
        // 0.26, 400 gives 0.75 and 900 is held at 1.
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(["down"], aim.Events);
        _s.MoveTo(204, 160); // below the drag threshold, off the slider's height: it still follows
        Assert.Equal(0.26f, slider.Value, 4);
        _s.MoveTo(400, 120);
        _s.MoveTo(900, 120);
        Assert.Equal(1f, slider.Value);
        _s.Release(); // released far off the slider
        // The object that took the press also gets the release, wherever the pointer is by then.
        Assert.Equal(["down", "up"], aim.Events);
        Assert.Equal([0.25f, 0.26f, 0.75f, 1f], values, new FloatComparer(4));

        slider.MinValue = -85;
        slider.MaxValue = 85;
        // Zero lies 85 into a range of 170, which is why the normalized value is a half.
        slider.Value = 0;
        Assert.Equal(0.5f, slider.NormalizedValue, 4);
    }

    [Fact]
    public void Pressing_a_slider_handle_grabs_it_where_it_is_pressed()
    {
        var canvas = _s.Canvas();
        var slider = UiScene.Box(canvas, "slider", 100, 100, 400, 40).GameObject.AddComponent<Slider>();
        var handle = RectTransform.Create("handle", slider.Transform);
        handle.SizeDelta = new Vector2(40, 40);
        handle.GameObject.AddComponent<Image>();
        slider.HandleRect = handle;
        slider.Value = 0.5f; // the handle's centre sits at x = 300

        Assert.Equal(300f, handle.LocalToScreen(Vector2.Zero).X, 3);
        _s.Press(310, 120);
        // The press is 10 right of the handle's centre and must not make it jump. That offset is
        // kept, so moving to 350 puts the centre at 340, or 240 / 400 = 0.6; without it the value
        // would be 0.625.
        Assert.Equal(0.5f, slider.Value, 4);
        _s.MoveTo(350, 120);
        Assert.Equal(0.6f, slider.Value, 4);
        _s.Release();
    }

    private sealed class Counter : Component
    {
        public int Clicks;
        public void Hit() => Clicks++;
    }

    [Fact]
    public void Copies_of_a_button_template_call_their_own_components()
    {
        var canvas = _s.Canvas();
        var template = GameObject.CreateTemplate("stage");
        var rt = RectTransform.Of(template);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        template.AddComponent<Image>();
        var counter = template.AddComponent<Counter>();
        // The listener is a method bound to the template's own Counter. Each copy needs it bound
        // to the copy's Counter, otherwise clicks on copies would count on the template.
        template.AddComponent<Button>().OnClick.AddListener(counter.Hit);

        var first = GameObject.Instantiate(template, canvas.Transform);
        var second = GameObject.Instantiate(template, canvas.Transform);
        second.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 0);

        // The copies cover x 0..100 and 200..300, so this tap can reach only the second.
        _s.Tap(250, 50);
        Assert.Equal((0, 0, 1), (counter.Clicks, first.GetComponent<Counter>()!.Clicks, second.GetComponent<Counter>()!.Clicks));
        // Clearing one copy's listeners must leave the other's list alone, as the next tap on the
        // first copy checks.
        second.GetComponent<Button>()!.OnClick.RemoveAllListeners();
        _s.Tap(50, 50);
        Assert.Equal(1, first.GetComponent<Counter>()!.Clicks);
        Assert.Equal(1, first.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    /// <summary>
    /// Used element by element on the list of slider values, where float arithmetic need not give
    /// exactly 0.26.
    /// </summary>
    private sealed class FloatComparer(int precision) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Round(a - b, precision) == 0;
        public int GetHashCode(float v) => 0;
    }
}

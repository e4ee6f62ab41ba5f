/*
 * Drives keyboard, gamepad and mouse input through a test host and checks which element holds the
 * focus, what gets pressed and what a text field accepts. Input is fed to the host or the input
 * object, a step lets the UI process it, and the test then reads the UI's focus, the click
 * counters or the field's text. Both classes hold one UiScene per instance; xUnit makes a new
 * instance for each test case and disposes it afterwards, so no focus carries over.
 */
using System.Numerics;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.UI;

namespace Blockvolley.Engine.Tests.UI;

public sealed class FocusNavigationTests : IDisposable
{
    private readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>A 2 × 2 grid of buttons in a scope (top row a, b; bottom row c, d), counting their clicks.</summary>
    private (FocusScope scope, Button[] buttons, int[] clicks) Grid()
    {
        var canvas = _s.Canvas();
        var panel = UiScene.Box(canvas, "panel", 0, 0, 720, 1280);
        var scope = panel.GameObject.AddComponent<FocusScope>();
        var clicks = new int[4];
        var buttons = new Button[4];
        for (var i = 0; i < 4; i++)
        {
            // The handlers run after the loop has ended, when the shared i is already 4; the copy
            // keeps each button on its own counter.
            var k = i;
            // Columns start at x 100 and 400, rows at y 800 and 500, so a is top left and d covers
            // 400..600 by 500..600.
            buttons[i] = UiScene.ButtonBox(panel, "abcd"[i].ToString(), 100 + 300 * (i % 2), 800 - 300 * (i / 2), 200, 100);
            buttons[i].OnClick.AddListener(() => clicks[k]++);
        }
        _s.Host.Step();
        return (scope, buttons, clicks);
    }

    private string FocusedName => _s.UI.Focused?.Name ?? "none";

    /// <summary>
    /// The first key spends itself on showing the focus at a, so four Tabs make three moves (b, c,
    /// d) and the fifth returns to a.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Down }, "a")]                       // the first key only shows the focus
    [InlineData(new[] { Key.Down, Key.Down }, "c")]
    [InlineData(new[] { Key.Down, Key.Right }, "b")]
    [InlineData(new[] { Key.Down, Key.Right, Key.Down }, "d")]
    [InlineData(new[] { Key.Down, Key.Left }, "a")]             // nothing to the left: stays
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "d")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab }, "a")] // Tab wraps
    public void Keys_move_the_focus_through_the_grid(Key[] keys, string expected)
    {
        Grid();
        foreach (var k in keys) _s.Host.PressKey(k);
        Assert.Equal(expected, FocusedName);
        Assert.True(_s.UI.FocusVisible);
    }

    [Fact]
    public void Enter_presses_the_focused_button_once_and_a_disabled_one_is_skipped()
    {
        var (_, buttons, clicks) = Grid();
        buttons[1].Interactable = false;
        _s.Host.PressKey(Key.Down);  // a
        _s.Host.PressKey(Key.Right); // b is disabled: d, ahead and below, is next
        Assert.Equal("d", FocusedName);
        // From d the focus goes left to c, so the single Enter must show up as one click in the
        // third counter.
        _s.Host.PressKey(Key.Left);
        _s.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { 0, 0, 1, 0 }, clicks);
    }

    [Fact]
    public void A_gamepad_moves_the_same_focus_and_presses_with_South()
    {
        var (_, _, clicks) = Grid();
        var input = _s.Ctx.Input;
        // One push and its release, each given a frame of its own, so that the next call with the
        // same button counts as a new press and not as one long hold.
        void Pad(PadButton b, Vector2 stick = default)
        {
            input.SetGamepad(true, stick, b);
            _s.Host.Step();
            input.SetGamepad(true, Vector2.Zero, PadButton.None);
            _s.Host.Step();
        }
        Pad(PadButton.DpadDown);                        // shows the focus on a
        Pad(PadButton.None, new Vector2(1f, 0f));       // the stick pushed right: b
        Pad(PadButton.DpadDown);                        // d
        Pad(PadButton.South);
        Assert.Equal(new[] { 0, 0, 0, 1 }, clicks);
        // South is passed as held together with the disconnected flag; the flag has to win.
        input.SetGamepad(false, Vector2.Zero, PadButton.South); // unplugged while held: nothing held
        _s.Host.Step();
        Assert.False(input.GetPadButton(PadButton.South));
    }

    [Fact]
    public void Only_the_scope_enabled_last_takes_the_keys_and_none_leaves_them_to_the_game()
    {
        var (scope, _, clicks) = Grid();
        var canvas = _s.Canvas("top", order: 5);
        var popup = UiScene.Box(canvas, "popup", 200, 200, 300, 300);
        var ok = UiScene.ButtonBox(popup, "ok", 250, 250, 100, 100);
        var okClicks = 0;
        ok.OnClick.AddListener(() => okClicks++);
        // This scope is enabled after the grid's, so Down shows the focus on ok and Enter clicks
        // it, while the grid's counters stay at zero.
        popup.GameObject.AddComponent<FocusScope>();
        _s.Host.Step();
        _s.Host.PressKey(Key.Down);
        _s.Host.PressKey(Key.Enter);
        Assert.Equal((1, 0), (okClicks, clicks.Sum()));

        // With both scopes inactive nothing can take the key, and the focus that was on ok has to
        // be gone too.
        popup.GameObject.SetActive(false);
        scope.GameObject.SetActive(false);
        _s.Host.PressKey(Key.Down);
        Assert.Null(_s.UI.Focused);
    }

    [Fact]
    public void A_mouse_press_hides_the_ring_and_moves_the_focus_to_what_it_pressed()
    {
        Grid();
        _s.Host.PressKey(Key.Down);
        _s.Tap(450, 550); // d

        // The focus and its visibility are separate: the press moves the first to d and switches
        // the second off.
        Assert.Equal("d", FocusedName);
        Assert.False(_s.UI.FocusVisible);
    }
}

public sealed class TextInputTests : IDisposable
{
    private readonly UiScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Typing_backspace_and_enter_work_only_while_the_field_has_the_focus()
    {
        var canvas = _s.Canvas();
        var box = UiScene.Box(canvas, "field", 100, 600, 500, 80);
        box.GameObject.AddComponent<FocusScope>();
        var field = box.GameObject.AddComponent<TextInput>();
        // The limit shapes both later checks: typed text is cut at six characters, and the paste
        // gets only the room that is left.
        field.MaxLength = 6;
        var label = UiScene.Box(box, "label", 0, 0, 500, 80).GameObject.AddComponent<Text>();
        field.TextComponent = label;
        field.Placeholder = "path";
        var submitted = new List<string>();
        field.OnSubmitted.AddListener(submitted.Add);
        _s.Host.Step();
        Assert.Equal("path", label.Value);

        // Feeds characters, not key presses, and steps once, so a whole string arrives within one
        // frame.
        void Type(string text)
        {
            foreach (var c in text) _s.Ctx.Input.AddChar(c);
            _s.Host.Step();
        }
        Type("ab");
        Assert.Equal("", field.Text); // not focused yet

        _s.Tap(300, 640);
        Type("ab\tcd ef");           // the tab is a control character; the rest stops at six
        Assert.Equal("abcd e", field.Text);
        // Two presses remove the e and the space before it, leaving abcd. The space key below adds
        // nothing, because text comes in through AddChar.
        _s.Host.PressKey(Key.Backspace);
        _s.Host.PressKey(Key.Backspace);
        _s.Host.PressKey(Key.Space); // space while typing is a character, not a press
        Assert.Equal("abcd", field.Text);
        _s.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "abcd" }, submitted);
        // Compares the start only, so the label may show something after the text.
        Assert.StartsWith("abcd", label.Value);

        // Ctrl+V: the first line of the clipboard, as far as there is room.
        _s.Ctx.Input.ClipboardSource = () => "x\u0007yz\nsecond line";
        // Control has to stay down while V is pressed. The control character is dropped, leaving
        // xyz from the first line, and four of six places are taken, so xy fits.
        _s.Ctx.Input.SetKey(Key.LeftControl, true);
        _s.Host.PressKey(Key.V);
        _s.Ctx.Input.SetKey(Key.LeftControl, false);
        Assert.Equal("abcdxy", field.Text);
    }
}

using System.Numerics;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests;

public sealed class FocusAndFitTests : IDisposable
{
    private readonly MenuFixture _f = new();
    public void Dispose() => _f.Dispose();

    private string Focused => _f.Context.UI.Focused?.Name ?? "none";

    [Fact]
    public void Keys_walk_the_pause_panel_open_settings_and_close_it_again()
    {
        _f.Open(PopupName.PopupPause);
        _f.Host.PressKey(Key.Down); // shows the focus on the first button
        Assert.Equal("ButtonRESUME", Focused);
        for (var i = 0; Focused != "ButtonSetting"; i++)
        {
            Assert.True(i < 10, "Tab never reached the settings button; focus is on " + Focused);
            _f.Host.PressKey(Key.Tab);
        }
        _f.Host.PressKey(Key.Enter);
        Assert.True(_f.IsOpen(PopupName.PopupSetting));
        _f.Host.Step();
        Assert.Equal("ButtonClose", Focused); // the new panel takes the focus at once, where it is safe
        _f.Host.PressKey(Key.Up);
        Assert.Equal("ButtonHowToPlay", Focused); // the nearest row above, not the far straight line
        _f.Host.PressKey(Key.Down);
        _f.Host.PressKey(Key.Enter);
        Assert.False(_f.IsOpen(PopupName.PopupSetting));
        Assert.True(_f.IsOpen(PopupName.PopupPause));
    }

    [Fact]
    public void A_gamepad_aims_coarse_and_fine_launches_and_an_unplugged_pad_changes_nothing()
    {
        _f.Load(StageSession.Stage("1:50 . . . . . . . ."));
        var input = _f.Context.Input;
        void Pad(PadButton held, Vector2 stick, int frames = 1)
        {
            input.SetGamepad(true, stick, held);
            _f.Host.Step(frames);
            input.SetGamepad(true, Vector2.Zero, PadButton.None);
            _f.Host.Step();
        }
        float Aim() => _f.GM.ballAnchorDots!.Transform.LocalRotation;

        Pad(PadButton.None, new Vector2(1f, 0f), 20);   // a third of a second to the right, at 90°/s
        Assert.InRange(Aim(), -33f, -27f);
        Pad(PadButton.LeftShoulder, Vector2.Zero);       // one degree back
        Assert.InRange(Aim(), -32f, -26f);

        input.SetGamepad(false, Vector2.Zero, PadButton.South); // unplugged: what it held is let go
        _f.Host.Step(5);
        Assert.False(_f.AnyBallOut);
        Assert.True(_f.GM.m_MainRW.IsCompleted());

        Pad(PadButton.South, Vector2.Zero);
        _f.Host.Step(10);
        Assert.True(_f.AnyBallOut);
        _f.WaitTurnEnd();
    }

    [Fact]
    public void B_on_the_pad_pauses_like_the_back_key()
    {
        _f.TryLoad(3);
        _f.Context.Input.SetGamepad(true, Vector2.Zero, PadButton.East);
        _f.Host.Step();
        _f.Context.Input.SetGamepad(true, Vector2.Zero, PadButton.None);
        _f.Host.Step();
        Assert.True(_f.IsOpen(PopupName.PopupPause));
    }

    private RectTransform Column => RectTransform.Of(_f.Popup(PopupName.PopupIngame).GameObject);

    [Theory]
    [InlineData(720, 1280, 9.6f, 0.5f, false, false, 1f)]        // 9:16: as built
    [InlineData(720, 1680, 12.6f, 0f, true, false, 0.7619f)]     // 9:21: taller view, width matched
    [InlineData(2276, 1280, 9.6f, 1f, false, true, 3.1611f)]     // 16:9: height matched, bars in a column
    [InlineData(720, 2160, 16.2f, 0f, true, false, 0.5926f)]     // 1:3, the tallest the desktop gives
    [InlineData(3840, 1280, 9.6f, 1f, false, true, 5.3333f)]     // 3:1, the widest
    public void The_view_refits_when_the_window_changes_shape(int width, int height, float ortho, float match, bool tall, bool wide, float percent)
    {
        _f.Context.Screen.Resize(width, height);
        _f.Host.Step(2);
        var cam = Camera.main!;
        var scaler = cam.GameObject.GetComponent<CameraScaler>()!;
        Assert.Equal(ortho, cam.OrthographicSize, 2);
        Assert.Equal(match, scaler.m_Canvas!.MatchWidthOrHeight, 3);
        Assert.Equal((tall, wide), (scaler.tallDecos[0].ActiveSelf, scaler.wideDecos[0].ActiveSelf));
        Assert.Equal(percent, _f.GM.GetComponent<MultiResolution>()!.percentScale, 3);
        // The bars keep the 9:16 width over the field, however wide the canvas is.
        Assert.Equal(wide ? width : 720f, scaler.m_Canvas.Size.X, 0);
        Assert.Equal(720f, Column.Size.X, 0);

        // Back to 9:16, the first shape returns exactly.
        _f.Context.Screen.Resize(720, 1280);
        _f.Host.Step(2);
        Assert.Equal(9.6f, cam.OrthographicSize, 3);
        Assert.Equal(0.5f, scaler.m_Canvas.MatchWidthOrHeight, 3);
        Assert.Equal(1f, _f.GM.GetComponent<MultiResolution>()!.percentScale, 3);
        Assert.Equal(720f, Column.Size.X, 0);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(720, 1680)]
    [InlineData(720, 2160)]
    [InlineData(2276, 1280)]
    public void A_volley_leaves_the_launch_line_on_every_window_shape(int width, int height)
    {
        _f.Context.Screen.Resize(width, height);
        _f.Host.Step(2);
        _f.TryLoad(3);
        _f.Host.Step(90); // the floor wall is placed a second into the scene, and again at every re-fit
        _f.PlayTurn(20f);
        Assert.True(_f.GM.score > 0, "no ball reached a block: the volley went straight back to the floor");
    }
}

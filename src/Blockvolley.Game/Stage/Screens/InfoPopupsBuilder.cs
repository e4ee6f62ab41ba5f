/*
 * Lays out the help, rating, quit and message popups once, from fixed coordinates, and hooks the
 * shop and settings into the stage's own panels. StageMenus.Build is the way in: it runs the shop,
 * settings and info builders over one canvas, then adds a shop button to the score bar and a gear
 * to the pause panel. Buttons carry a ButtonName instead of a callback, so no click is handled
 * here. MessagePopup is the one part with work left at run time: it keeps the two texts it was
 * given while building, and its static Show fills them before opening the popup.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;
using static Blockvolley.Game.Stage.Screens.MenuKit;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>How to play (an illustrated page), rate-us, the quit question and the message popup.</summary>
internal sealed class InfoPopupsBuilder
{
    private readonly StageArt _art;

    public InfoPopupsBuilder(StageArt art) => _art = art;

    public void Build(Transform canvas)
    {
        HowToPlay(canvas);
        RateUs(canvas);
        Quit(canvas);
        Message(canvas);
    }

    /// <summary>
    /// Illustration and text share the panel's middle as their zero: the picture covers y 30 to
    /// 430, the text runs down from 0, and the button sits at -480.
    /// </summary>
    private void HowToPlay(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupHowToPlay, "HOW TO PLAY", new Vector2(660, 1140));
        Illustration(panel, new Vector2(0, 230));
        string[] lines =
        {
            "Drag on the field to aim, let go to launch the volley.",
            "Every hit takes one off a block's number; at 0 it breaks.",
            "After each volley the blocks move down a row. Clear them all before one reaches the bottom.",
            "Keys: Left and Right aim, Space launches, Esc pauses; Tab, arrows and Enter work the menus.",
            "Gamepad: the stick or d-pad aims, the shoulders fine-tune, A launches, B goes back.",
        };
        // y is the top edge of the next line, while Line wants a centre, hence the half height
        // taken off. The first text has 54 characters, so two rows: height 2 * 32 + 4 = 68, centre
        // -34, next top -80. All five take two rows, which ends the text at -388; the close button
        // begins at -436, so a sixth line would run into it.
        var y = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            // About 46 characters fit a line at this size; a wider font than the usual one shrinks to fit.
            var height = 32f * MathF.Ceiling(lines[i].Length / 46f) + 4f;
            // The first three lines are the rules and are white; the controls after them are
            // muted. The split goes by index, so a rule added later has to move the 3 as well.
            var line = Line(panel, "Line" + i, lines[i], 27, i < 3 ? Color.White : Muted, new Vector2(610, height), new Vector2(0, y - height / 2f));
            line.BestFit = true;
            line.MinSize = 20;
            y -= height + 12f;
        }
        var close = Button(panel, "ButtonClose", "GOT IT", Green, new Vector2(0, -480), ButtonName.ButtonClose, 300);
        root.AddComponent<FocusScope>().DefaultSelection = close.GameObject;
    }

    /// <summary>A field in miniature: a row of numbered blocks, the dotted aim from the ball, the finger that drags.</summary>
    private void Illustration(Transform panel, Vector2 at)
    {
        var field = UiKit.Panel(panel, "Field", StageArt.FieldLight, Middle, new Vector2(520, 400), at);
        field.RaycastTarget = false;
        // Sample numbers only. The colour comes from the same PaletteIndex the Block class offers,
        // so the picture follows a change to the palette.
        int[] counts = { 3, 12, 7, 1, 20 };
        for (var i = 0; i < counts.Length; i++)
        {
            var p = new Vector2(-200 + 100 * i, 140);
            var block = UiKit.Icon(field.Transform, "Block" + i, _art.Block, new Vector2(86, 86), StageArt.BlockPalette[Stage.Block.PaletteIndex(counts[i])]);
            block.RectTransform.AnchoredPosition = p;
            UiKit.Label(block.Transform, "Count", counts[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Color.White, Middle,
                new Vector2(86, 86), Vector2.Zero);
        }
        var ballAt = new Vector2(-40, -160);
        // Just under the fourth block, whose centre is (100, 140) and whose lower edge is at 97,
        // so the aim points at the block numbered 1.
        var aimAt = new Vector2(100, 90);
        // Tenths 1 to 9 leave out both ends, so no dot lies under the ball. The fifth falls
        // halfway, at (30, -35).
        for (var k = 1; k <= 9; k++)
        {
            var dot = UiKit.Icon(field.Transform, "Dot" + k, _art.Dot, new Vector2(14, 14));
            dot.RectTransform.AnchoredPosition = Vector2.Lerp(ballAt, aimAt, k / 10f);
        }
        var ball = UiKit.Icon(field.Transform, "Ball", _art.Balls[0], new Vector2(34, 34));
        ball.RectTransform.AnchoredPosition = ballAt;
        var hand = UiKit.Icon(field.Transform, "Hand", _art.Hand, new Vector2(96, 96));
        hand.RectTransform.AnchoredPosition = new Vector2(60, -120);
        // The ball's lower edge is at -160 - 17 = -177 and this strip's top at -178, so the ball
        // seems to rest on it. Moving one means moving the other.
        var line = UiKit.Panel(field.Transform, "Floor", new Color(120, 150, 255, 120), Middle, new Vector2(500, 4), new Vector2(0, -180), UiKit.WhiteSprite);
        line.RaycastTarget = false;
    }

    private void RateUs(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupRateUs, "ENJOYING IT?", new Vector2(620, 600));
        // The stars are plain icons with no action; the answer is given by the buttons below.
        for (var i = 0; i < 5; i++)
        {
            var star = UiKit.Icon(panel, "Star" + i, _art.Star, new Vector2(84, 84));
            star.RectTransform.AnchoredPosition = new Vector2(-200 + 100 * i, 140);
        }
        Line(panel, "Ask", "Tell us how Blockvolley plays for you.", 30, Muted, new Vector2(560, 60), new Vector2(0, 55));
        Button(panel, "Button5Star", "LOVE IT", Green, new Vector2(0, -40), ButtonName.Button5Star);
        Button(panel, "Button4Star", "IT'S GOOD", Blue, new Vector2(0, -140), ButtonName.Button4Star);
        // Buttons are 88 high and set 100 apart, leaving gaps of 12. This one ends at -284 in a
        // panel that reaches -300, so a fourth would need a taller panel. It also holds the
        // starting focus, so a stray Enter rates nothing.
        var later = Button(panel, "ButtonCloseRateUs", "NOT NOW", Dark, new Vector2(0, -240), ButtonName.ButtonCloseRateUs);
        root.AddComponent<FocusScope>().DefaultSelection = later.GameObject;
    }

    private static void Quit(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupQuit, "QUIT?", new Vector2(600, 480));
        Line(panel, "Ask", "Leave Blockvolley? Your progress is saved.", 32, Muted, new Vector2(540, 100), new Vector2(0, 70));
        Button(panel, "ButtonQuit", "QUIT", Blue, new Vector2(0, -50), ButtonName.ButtonQuit, 360);
        var stay = Button(panel, "ButtonClose", "KEEP PLAYING", Green, new Vector2(0, -150), ButtonName.ButtonClose, 360);
        // The safe answer is where the keys start.
        root.AddComponent<FocusScope>().DefaultSelection = stay.GameObject;
    }

    private static void Message(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupMessage, "", new Vector2(600, 460));
        // Sits on the popup's root because Show looks for it on the object GetPopup returns.
        var message = root.AddComponent<MessagePopup>();
        // The frame made by Popup must have a child named "Title"; without one this throws while
        // the scene is being built, not when a message is first shown.
        message.title = panel.Find("Title")!.GameObject.GetComponent<Text>();
        message.body = Line(panel, "Body", "", 32, Color.White, new Vector2(540, 180), new Vector2(0, 40));
        var ok = Button(panel, "ButtonClose", "OK", Green, new Vector2(0, -140), ButtonName.ButtonClose, 300);
        root.AddComponent<FocusScope>().DefaultSelection = ok.GameObject;
    }
}

/// <summary>A short message with a title and an OK button; any screen of the stage scene can show one.</summary>
public sealed class MessagePopup : Component
{
    public Text? title;
    public Text? body;

    /// <summary>Shows <paramref name="text"/> under <paramref name="heading"/>; false when the scene has no message popup.</summary>
    public static bool Show(string heading, string text)
    {
        // One popup serves all messages, so a second call replaces the text of the first. A
        // missing title or body is skipped and the result is still true; false means nothing was
        // opened, and the caller has to tell the player some other way.
        var popup = PlayScene.Instance.GetPopup(PopupName.PopupMessage)?.GetComponent<MessagePopup>();
        if (popup == null) return false;
        if (popup.title != null) popup.title.Value = heading;
        if (popup.body != null) popup.body.Value = text;
        UIManager.Instance.ShowPopup(PopupName.PopupMessage);
        return true;
    }
}

/// <summary>Builds the menu popups of the stage scene and their ways in: the shop button on the score bar, settings on the pause panel.</summary>
internal static class StageMenus
{
    /// <summary>
    /// The in-game and pause popups must already be under the canvas, named after their enum
    /// values. If either is absent, its button is left out without an error and buttonShopBall
    /// keeps the value it had.
    /// </summary>
    public static void Build(Transform canvas, StageController gm, StageArt art)
    {
        var shop = new ShopBuilder(art);
        shop.Build(canvas);
        new SettingsBuilder().Build(canvas);
        new InfoPopupsBuilder(art).Build(canvas);

        if (canvas.Find(PopupName.PopupIngame.ToString())?.Find("ScoreBar") is { } scoreBar)
            gm.buttonShopBall = shop.ScoreBarButton(scoreBar);
        if (canvas.Find(PopupName.PopupPause.ToString())?.Find("Panel") is { } pause)
        {
            // Made with UiKit directly because MenuKit's Button always anchors to the middle, and
            // this one belongs in the top right corner, where negative offsets pull it inwards.
            // That is also why its action is attached by hand below.
            var gear = UiKit.Button(pause, "ButtonSetting", "", Dark, new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-56, -56));
            UiKit.Icon(gear.Transform, "Icon", MenuIcons.Shared.Gear, new Vector2(54, 54));
            gear.GameObject.AddComponent<UIButton>().m_ButtonName = ButtonName.ButtonSetting;
        }
    }
}

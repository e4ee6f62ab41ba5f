/*
 * Builds the result, continue and failure popups and connects each to the component that runs it.
 * Every builder method takes a hidden frame from PopupKit, adds its component to the frame's root,
 * then creates the widgets, storing those that change later in the component's fields and giving
 * its methods to the buttons. Build keeps the result and continue components on the scene canvas
 * object; the failure component is held only by its popup root. No run data is read here, so texts
 * and bars start from fixed values.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;
using static Blockvolley.Game.Stage.Screens.PopupKit;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>Builds the popups a stage ends on: the result with its reveal, the continue offer, the failure panel.</summary>
internal static class ResultPanelBuilder
{
    private static readonly Color Soft = new(220, 225, 245);

    public static void Build(Transform canvas, PlayScene play, StageArt art, UiIcons icons)
    {
        play.panelResult = BuildResult(canvas, art, icons);
        play.panelContinue = BuildContinue(canvas, icons);
        // Returns nothing to store: this popup is identified by the PopupFailed name its frame
        // puts on the UIPopup component.
        BuildFailed(canvas);
    }

    /// <summary>
    /// Apart from labels anchored to Top, positions count from the panel's middle, so a height of
    /// 880 leaves 440 units up and 440 down. Child names matter too, because some parts are looked
    /// up by name further on.
    /// </summary>
    private static PanelResult BuildResult(Transform canvas, StageArt art, UiIcons icons)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupResult, "STAGE CLEAR", 880);
        var result = root.AddComponent<PanelResult>();
        result.textLevel = UiKit.Label(panel, "Stage", "Stage - 1", 32, Caption, Top, new Vector2(400, 44), new Vector2(0, -135));
        // Star returns the lit overlay, so the list holds the hidden lit stars from left to right.
        // The middle one is raised by 22: the positions come out as (-150, 215), (0, 237) and
        // (150, 215).
        for (var i = 0; i < 3; i++)
            result.stars.Add(Star(panel, "Star" + i, art, 130, new Vector2(-150 + 150 * i, 215 + (i == 1 ? 22 : 0))));
        result.textScore = UiKit.Label(panel, "Score", "0", 60, Color.White, Middle, new Vector2(400, 76), new Vector2(0, 95));

        // The names of this label and of the reward and total parts below must match the list that
        // fills profileParts. Its Find result is used without a null check, so renaming a part in
        // one place only makes the build throw.
        UiKit.Label(panel, "RewardTitle", "STAR REWARD", 26, Caption, Middle, new Vector2(420, 36), new Vector2(-30, 28));
        var track = UiKit.Panel(panel, "RewardTrack", new Color(8, 12, 34), Middle, new Vector2(400, 30), new Vector2(-30, -12), UiKit.PillSprite);
        var fill = UiKit.Panel(track.Transform, "Fill", StageArt.Accent, Middle, new Vector2(392, 22), Vector2.Zero, UiKit.WhiteSprite);
        // A filled image draws just the FillAmount share of its rect, so progress needs one number
        // and no resizing. At 0.5 the edge falls on the middle of the track, where the Half mark
        // stands.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        result.rewardFill = fill;
        // The first reward sits half-way along the bar.
        UiKit.Panel(track.Transform, "Half", new Color(255, 255, 255, 120), Middle, new Vector2(4, 30), Vector2.Zero, UiKit.WhiteSprite);
        var gem = UiKit.Icon(panel, "RewardGem", icons.Diamond, new Vector2(56, 56));
        gem.RectTransform.AnchoredPosition = new Vector2(210, -12);
        result.textReward = UiKit.Label(panel, "RewardProgress", "0 / 100", 26, Soft, Middle, new Vector2(300, 36), new Vector2(-30, -50));
        result.textRewardGain = UiKit.Label(panel, "RewardGain", "+50", 34, Color.FromHex(0x7FE7FF), Middle, new Vector2(120, 44), new Vector2(210, 36));
        // Hidden on its own because it is not among the profileParts, which are switched as a
        // group.
        result.textRewardGain.GameObject.SetActive(false);

        UiKit.Label(panel, "TotalTitle", "TOTAL", 26, Caption, Middle, new Vector2(120, 40), new Vector2(-100, -112), TextAnchor.MiddleRight);
        var total = UiKit.Icon(panel, "TotalStar", art.Star, new Vector2(44, 44));
        total.RectTransform.AnchoredPosition = new Vector2(-8, -112);
        result.textTotalStars = UiKit.Label(panel, "TotalStars", "0", 36, Color.White, Middle, new Vector2(140, 48), new Vector2(92, -112), TextAnchor.MiddleLeft);

        // The star reward and the total belong to the built-in stages: a run of the player's own hides them.
        foreach (var part in (ReadOnlySpan<string>)["RewardTitle", "RewardTrack", "RewardGem", "RewardProgress", "TotalTitle", "TotalStar", "TotalStars"])
            result.profileParts.Add(panel.Find(part)!.GameObject);
        // Passing a method picks the Action overload, so these buttons get a click listener and no
        // stock UIButton action. The three lower ones are 170 wide and 182 apart, which leaves
        // gaps of 12 and a row 534 wide.
        result.buttonNext = Button(panel, "NEXT", ButtonGreen, new Vector2(0, -215), result.OnNext);
        result.buttonClose = Button(panel, "STAGES", ButtonDark, new Vector2(-182, -330), result.OnClose, 170);
        result.buttonWatch = Button(panel, "WATCH", ButtonBlue, new Vector2(0, -330), result.OnWatch, 170);
        result.buttonRetry = Button(panel, "RETRY", ButtonBlue, new Vector2(182, -330), result.OnRetry, 170);

        // Over the buttons, once: the last stage there is has been cleared.
        var note = UiKit.Panel(panel, "GameOver", StageArt.PanelBorder, Middle, new Vector2(540, 250), new Vector2(0, -285));
        // At 540 by 250 around y -285 the note spans -410 to -160, enough to cover NEXT (top edge
        // -167) and the lower row (bottom edge -378). Moving or enlarging those buttons means
        // resizing the note as well.
        var gameOver = note.GameObject.AddComponent<PanelGameOver>();
        var text = UiKit.Label(note.Transform, "Message", "You cleared every stage there is.\nMore are on their way!", 30, Color.White, Middle,
            new Vector2(500, 100), new Vector2(0, 50));
        text.Wrap = true;
        Button(note.Transform, "BACK TO STAGES", ButtonGreen, new Vector2(0, -60), gameOver.OnClose, 420);
        note.GameObject.SetActive(false);
        result.gameOverPanel = gameOver;
        return result;
    }

    private static PanelContinue BuildContinue(Transform canvas, UiIcons icons)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupContinue, "KEEP PLAYING?", 760);
        var offer = root.AddComponent<PanelContinue>();
        var why = UiKit.Label(panel, "Offer", "The blocks reached the floor. Make room and play on:", 32, Soft, Middle, new Vector2(520, 90), new Vector2(0, 190));
        why.Wrap = true;
        // Each way on says what it clears; either leaves the next scroll safe whatever the player does.
        var pay = Button(panel, "CLEAR 2 ROWS", ButtonGreen, new Vector2(0, 60), offer.OnContinue, 460, 110);
        // The component keeps the button itself, while the price and gem below become its children
        // and move with it.
        offer.buttonPay = pay;
        // The text comes from PanelContinue.Price, so the label follows a changed price without an
        // edit here.
        var price = UiKit.Label(pay.Transform, "Price", PanelContinue.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 34,
            Color.FromHex(0x7FE7FF), new Vector2(1f, 0.5f), new Vector2(90, 50), new Vector2(-100, 0));
        price.RaycastTarget = false;
        var gem = UiKit.Icon(pay.Transform, "Gem", icons.Diamond, new Vector2(40, 40));
        // Icon takes no anchor, so the gem is pinned to the button's right edge afterwards, and
        // its position is then an offset from that edge. The gem covers 10 to 50 units in from the
        // edge and the price 55 to 145.
        gem.RectTransform.AnchorMin = gem.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        gem.RectTransform.AnchoredPosition = new Vector2(-30, 0);
        // Moves the word clear of the price.
        RectTransform.Of(pay.Transform.Find("Label")!.GameObject).AnchoredPosition = new Vector2(-60, 0);

        offer.textBalance = UiKit.Label(panel, "Balance", "You have 0 diamonds", 28, Caption, Middle, new Vector2(460, 40), new Vector2(0, -30));
        // refusal and notEnough refer to the same object, the first as the cue component and the
        // second as its GameObject, so switching one off switches off both.
        offer.refusal = RefusalCue.Make(panel, Middle, new Vector2(0, -72), 520, 28);
        offer.notEnough = offer.refusal.GameObject;

        offer.buttonAd = Button(panel, PanelContinue.VideoOffer, ButtonBlue, new Vector2(0, -150), offer.OnContinueAd, 460);
        // The popup root is already inactive at this point, so the search must include inactive
        // objects to find the button's label.
        offer.textAd = offer.buttonAd.GetComponentInChildren<Text>(includeInactive: true);
        Button(panel, "NO THANKS", ButtonDark, new Vector2(0, -270), offer.OnClose, 300, 84);
        return offer;
    }

    private static void BuildFailed(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupFailed, "OUT OF ROOM", 580);
        var failed = root.AddComponent<PanelFailed>();
        failed.textLevel = UiKit.Label(panel, "Stage", "Stage - 1", 32, Caption, Top, new Vector2(400, 44), new Vector2(0, -135));
        UiKit.Label(panel, "Reason", "A block reached the floor", 30, Soft, Middle, new Vector2(520, 44), new Vector2(0, 110));
        failed.textScore = UiKit.Label(panel, "Score", "0", 64, Color.White, Middle, new Vector2(400, 80), new Vector2(0, 30));
        Button(panel, "RETRY", ButtonGreen, new Vector2(0, -85), failed.OnRetry);
        // The button itself is not kept, only its label, so that the wording can change; as above,
        // the search has to look through an inactive popup.
        failed.closeLabel = Button(panel, "STAGES", ButtonDark, new Vector2(0, -195), failed.OnClose).GetComponentInChildren<Text>(includeInactive: true);
    }
}

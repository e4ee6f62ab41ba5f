/*
 * Builds the UI trees for two native ad placements and wires their parts into the components that
 * fill them. Both builders use the same structure: a holder carries the placement component, and a
 * child panel holds everything visible and is switched off last. The placement can therefore keep
 * running while hidden and switch the panel on when an ad arrives. Sizes and offsets are worked
 * out from the requested size, with small helpers making the pictures, texts and the mark.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Ads;

/// <summary>
/// The game's own panels for native ads, in the look of its menus, each with the "Ad" mark. They are
/// built hidden and show only once an ad has been drawn into them.
/// </summary>
public static class NativeAdViews
{
    /// <summary>
    /// Used as the anchor throughout, so offsets count from the parent's centre and its edges lie
    /// at plus or minus half its size.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color Face = new(30, 40, 86);
    private static readonly Color Caption = new(180, 195, 255);

    /// <summary>A wide strip for <see cref="NativeAdStrip"/>: picture on the left, heading and body beside it, a call-to-action button.</summary>
    public static NativeAdStrip Strip(Transform parent, Vector2 size, Vector2 at)
    {
        // The placement sits on a holder that stays active: the panel it shows and hides is its child.
        var holder = UiKit.Rect("NativeAdStrip", parent, Middle, size, at);
        var panel = UiKit.Panel(holder.Transform, "NativeAdPanel", Face, Middle, size, Vector2.Zero);
        var ui = panel.GameObject.AddComponent<NativeAdPanel>();
        // The picture column is 1.9 times the strip's height. At 600 by 120 it is 228 wide, and
        // the picture inside is 212 by 104, which leaves a margin of 8 on each side.
        var pictureWidth = size.Y * 1.9f;
        ui.image = Raw(panel.Transform, "Image", new Vector2(pictureWidth - 16, size.Y - 16), new Vector2(-size.X / 2 + pictureWidth / 2, 0));
        var textX = pictureWidth / 2;
        // The text takes what remains between the picture column and 150 units kept on the right
        // for the button. At 600 by 120 that is 222 wide, centred at 114 - 75 = 39, so it runs
        // from -72, where the picture column ends, to 150.
        var textWidth = size.X - pictureWidth - 150;
        ui.Heading = Words(panel.Transform, "Heading", 30, Color.White, new Vector2(textWidth, 40), new Vector2(textX - 75, size.Y / 2 - 32));
        ui.Body = Words(panel.Transform, "Body", 22, Caption, new Vector2(textWidth, size.Y - 60), new Vector2(textX - 75, -18));
        ui.Body.Wrap = true;
        ui.Logo = Raw(panel.Transform, "Logo", new Vector2(44, 44), new Vector2(size.X / 2 - 40, size.Y / 2 - 34));
        ui.CallToAction = UiKit.Button(panel.Transform, "CallToAction", "OPEN", UiKit.ButtonGreen, Middle, new Vector2(120, 56), new Vector2(size.X / 2 - 75, -size.Y / 2 + 40), 26);
        ui.CallToActionObject = ui.CallToAction.GameObject;
        Mark(panel.Transform, new Vector2(-size.X / 2 + 36, size.Y / 2 - 20));
        var native = holder.GameObject.AddComponent<NativeAdStrip>();
        // Assigned after AddComponent, which is early enough: the strip's Awake reads only its app
        // id, and the panel is first used when an ad loads or fails.
        native.panel = panel.GameObject;
        native.icon = ui.Logo.GameObject;
        panel.GameObject.SetActive(false);
        return native;
    }

    /// <summary>A card for <see cref="LargeNativeAdView"/>: icon, headline and advertiser, the picture, the body and the button.</summary>
    public static LargeNativeAdView Card(Transform parent, Vector2 size, Vector2 at)
    {
        var holder = UiKit.Rect("NativeAd", parent, Middle, size, at);
        // The view sits on the holder and not on the card, so hiding the card does not stop its
        // Update.
        var view = holder.GameObject.AddComponent<LargeNativeAdView>();
        var card = UiKit.Panel(holder.Transform, "NativeAdCard", Face, Middle, size, Vector2.Zero);
        var top = size.Y / 2;
        view.appIcon = Raw(card.Transform, "Icon", new Vector2(64, 64), new Vector2(-size.X / 2 + 52, top - 52));
        view.headlines = Words(card.Transform, "Headline", 30, Color.White, new Vector2(size.X - 200, 36), new Vector2(10, top - 38));
        view.advertiserText = Words(card.Transform, "Advertiser", 22, Caption, new Vector2(size.X - 200, 30), new Vector2(10, top - 70));
        // Keeps the picture area at 600 to 314 whatever the card's width. A card 640 wide gets a
        // 600 by 314 picture starting 96 below the top; with the 74 units that the body takes at
        // the bottom, it needs a height of at least 484 to avoid overlap.
        var pictureHeight = (size.X - 40) * 314f / 600f;
        view.bigImage = Raw(card.Transform, "Image", new Vector2(size.X - 40, pictureHeight), new Vector2(0, top - 96 - pictureHeight / 2));
        // Body and button share the bottom row. At a width of 640 the body runs from -300 to 150
        // and the button from 150 to 300, so a change to one width or offset needs a matching
        // change to the other.
        view.bodyText = Words(card.Transform, "Body", 22, Caption, new Vector2(size.X - 190, 60), new Vector2(-75, -top + 44));
        view.bodyText.Wrap = true;
        var button = UiKit.Button(card.Transform, "CallToAction", "", UiKit.ButtonGreen, Middle, new Vector2(150, 56), new Vector2(size.X / 2 - 95, -top + 44));
        view.callToAction = button.GameObject;
        // The button's own caption is left empty, and this separate label is the one the view
        // fills with the ad's text. It is no raycast target, so presses reach the button, which is
        // the registered object.
        view.text = UiKit.Label(button.Transform, "Label", "", 24, Color.White, Middle, new Vector2(150, 56), Vector2.Zero);
        view.text.RaycastTarget = false;
        var choices = UiKit.Rect("AdChoices", card.Transform, Middle, new Vector2(28, 28), new Vector2(size.X / 2 - 26, top - 26)).GameObject.AddComponent<Image>();
        choices.PreserveAspect = true;
        view.adChoice = choices;
        Mark(card.Transform, new Vector2(size.X / 2 - 80, top - 26));
        view.nativeObject = card.GameObject;
        card.GameObject.SetActive(false);
        return view;
    }

    private static RawImage Raw(Transform parent, string name, Vector2 size, Vector2 at)
    {
        var img = UiKit.Rect(name, parent, Middle, size, at).GameObject.AddComponent<RawImage>();
        return img;
    }

    private static Text Words(Transform parent, string name, float fontSize, Color color, Vector2 box, Vector2 at)
    {
        var t = UiKit.Label(parent, name, "", fontSize, color, Middle, box, at, TextAnchor.MiddleLeft);
        // Lets the text receive pointer hits; the view registers the body's own text object with
        // the ad.
        t.RaycastTarget = true;
        return t;
    }

    private static void Mark(Transform parent, Vector2 at)
    {
        var mark = UiKit.Panel(parent, "AdMark", StageArt.Accent, Middle, new Vector2(56, 30), at, UiKit.PillSprite);
        // Keeps the pill from catching presses meant for what lies under it.
        mark.RaycastTarget = false;
        UiKit.Label(mark.Transform, "Label", "Ad", 22, StageArt.Ink, Middle, new Vector2(56, 30), Vector2.Zero).OutlineWidth = 0f;
    }
}

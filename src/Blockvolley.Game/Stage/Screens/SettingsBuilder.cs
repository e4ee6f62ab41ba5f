/*
 * Builds the settings popup and hands its live parts to a SettingsPanel on the same root. Build
 * lays out the switches, the path field with its three file buttons, a status line and the closing
 * buttons, from top to bottom. Row makes one switch and returns its pieces as a SettingRow, which
 * the panel's field keeps. Clicks go to the panel's methods or to a stock ButtonName action; no
 * setting is read or saved here.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Services;
using static Blockvolley.Game.Stage.Screens.MenuKit;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>The settings popup: five switches, the profile file, and the way to how-to-play and rate-us.</summary>
internal sealed class SettingsBuilder
{
    private static readonly Vector2 PanelSize = new(660, 1140);
    private readonly UiIcons _icons = UiIcons.Shared;

    public GameObject Build(Transform canvas)
    {
        var (root, panel) = Popup(canvas, PopupName.PopupSetting, "SETTINGS", PanelSize);
        var settings = root.AddComponent<SettingsPanel>();

        // The number after the key is the default: sound, music and vibration start on, the two
        // accessibility switches off. Rows are 80 high and 90 apart, so another switch needs 90
        // units of room above the profile title.
        settings.sound = Row(panel, "Sound effects", KeyString.KEY_SETTING_SOUND, 1, 420, _icons.SoundOn, settings.OnSound);
        settings.music = Row(panel, "Music", KeyString.KEY_SETTING_MUSIC, 1, 330, _icons.MusicOn, settings.OnMusic);
        settings.vibrate = Row(panel, "Vibration", KeyString.KEY_SETTING_VIBRATE, 1, 240, null, settings.OnVibrate);
        settings.reducedMotion = Row(panel, "Reduced motion", KeyString.KEY_SETTING_REDUCED_MOTION, 0, 150, null, settings.OnReducedMotion);
        settings.colorBlind = Row(panel, "Colour-blind blocks", KeyString.KEY_SETTING_COLORBLIND, 0, 60, null, settings.OnColorBlind);

        UiKit.Label(panel, "ProfileTitle", "Profile or replay file", 32, StageArt.Accent, Middle, new Vector2(600, 44), new Vector2(0, -20));
        // The field spans x -300 to 140 and WATCH 160 to 300, so together they match the 600 width
        // of the rows.
        var field = UiKit.Panel(panel, "PathField", Color.FromHex(0x0C1230), Middle, new Vector2(440, 76), new Vector2(-80, -88));
        var input = field.GameObject.AddComponent<TextInput>();
        // A path may be far longer than the 24 characters in view, hence the separate limits.
        input.MaxLength = 1024;
        input.VisibleChars = 24;
        input.TextComponent = UiKit.Label(field.Transform, "Text", "", 28, Color.White, Middle, new Vector2(410, 70), Vector2.Zero, TextAnchor.MiddleLeft);
        input.Placeholder = "a path, e.g. ~/profile.json";
        settings.path = input;
        // A replay file (one a friend sent, one exported from a replay's end card) is watched from the same path.
        var watch = Button(panel, "ButtonWatchReplay", "WATCH", Blue, new Vector2(230, -88), width: 140, height: 76, fontSize: 28);
        watch.OnClick.AddListener(settings.OnWatchReplay);
        var export = Button(panel, "ButtonExport", "EXPORT", Blue, new Vector2(-150, -180), width: 280, height: 80, fontSize: 32);
        export.OnClick.AddListener(settings.OnExport);
        var import = Button(panel, "ButtonImport", "IMPORT", Blue, new Vector2(150, -180), width: 280, height: 80, fontSize: 32);
        import.OnClick.AddListener(settings.OnImport);
        settings.status = Line(panel, "Status", "", 24, Muted, new Vector2(600, 100), new Vector2(0, -272));

        // These pass a ButtonName instead of getting a listener, so SettingsPanel has no part in
        // wiring them.
        Button(panel, "ButtonHowToPlay", "HOW TO PLAY", Dark, new Vector2(-150, -372), ButtonName.ButtonHowToPlay, 280, 80, 30);
        Button(panel, "ButtonRate", "RATE US", Dark, new Vector2(150, -372), ButtonName.ButtonRate, 280, 80, 30);
        var close = Button(panel, "ButtonClose", "CLOSE", Green, new Vector2(0, -480), ButtonName.ButtonClose, 300);
        // Comes last because the default selection needs the close button to exist.
        root.AddComponent<FocusScope>().DefaultSelection = close.GameObject;
        return root;
    }

    /// <summary>
    /// y is the row's offset from the panel's middle. A null picture gives a row without an icon,
    /// and SettingRow.icon is then null too, so code that changes the icon must allow for that.
    /// </summary>
    private static SettingRow Row(Transform panel, string label, string key, int defaultValue, float y, Sprite? picture, Action click)
    {
        var back = UiKit.Panel(panel, "Row" + key, Dark, Middle, new Vector2(600, 80), new Vector2(0, y));
        // The backing plate ignores the pointer; the toggle on it takes the clicks.
        back.RaycastTarget = false;
        Image? icon = null;
        if (picture != null)
        {
            icon = UiKit.Icon(back.Transform, "Icon", picture, new Vector2(56, 56));
            icon.RectTransform.AnchoredPosition = new Vector2(-255, 0);
        }
        UiKit.Label(back.Transform, "Label", label, 32, Color.White, Middle, new Vector2(360, 60), new Vector2(-50, 0), TextAnchor.MiddleLeft);
        // The button's own caption stays empty because the separate State label carries the
        // wording.
        var toggle = UiKit.Button(back.Transform, "Toggle", "", Color.White, Middle, new Vector2(140, 64), new Vector2(215, 0));
        var state = UiKit.Label(toggle.Transform, "State", "ON", 30, Color.White, Middle, new Vector2(140, 64), Vector2.Zero);
        toggle.OnClick.AddListener(click);
        // Carries the key and default along with the face and text, so the switch can be redrawn
        // from the stored value without searching the hierarchy.
        return new SettingRow { key = key, defaultValue = defaultValue, icon = icon, face = toggle.GetComponent<Image>()!, state = state };
    }
}

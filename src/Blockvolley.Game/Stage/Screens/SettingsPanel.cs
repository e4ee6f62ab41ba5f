using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Storage;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>One switch of the settings popup: its picture (sound and music), its ON/OFF face, and how to read it.</summary>
public sealed class SettingRow
{
    public string key = "";
    public int defaultValue = 1;
    public Image? icon;
    public Image face = null!;
    public Text state = null!;
}

/// <summary>
/// The settings popup: sound, music, vibration, reduced motion and the colour-blind block palette, each
/// taking effect at once and kept in the preference store; and the profile's export and import by path.
/// </summary>
public sealed class SettingsPanel : Component
{
    public SettingRow sound = null!, music = null!, vibrate = null!, reducedMotion = null!, colorBlind = null!;
    public TextInput? path;
    public Text? status;

    private static readonly Color On = Color.FromHex(0x2ECC71), Off = Color.FromHex(0x3A4270);

    protected override void OnEnable()
    {
        if (status != null) status.Value = "";
        Refresh();
    }

    public void OnSound()
    {
        if (sound.icon != null) SoundManager.Instance.SoundClick(sound.icon);
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        Refresh();
    }

    public void OnMusic()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (music.icon != null) SoundManager.Instance.MusicClick(music.icon);
        Refresh();
    }

    /// <summary>Turned on, the pad gives a sample rumble, so the player feels what the switch does.</summary>
    public void OnVibrate() => Flip(() =>
    {
        GameSettings.Vibration = !GameSettings.Vibration;
        SoundManager.Instance.Vibrate();
    });

    public void OnReducedMotion() => Flip(() => GameSettings.ReducedMotion = !GameSettings.ReducedMotion);

    public void OnColorBlind() => Flip(() =>
    {
        GameSettings.ColorBlindPalette = !GameSettings.ColorBlindPalette;
        ApplyPalette();
    });

    private void Flip(Action change)
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        change();
        Refresh();
    }

    /// <summary>The blocks on the field take the chosen palette now; the ones still to come read it when placed.</summary>
    public static void ApplyPalette()
    {
        if (!StageController.HasInstance) return;
        var colors = StageController.Instance.blockColors;
        colors.Clear();
        colors.AddRange(StageArt.Palette(GameSettings.ColorBlindPalette));
        foreach (var tile in Board.Instance.board) tile?.Block?.SetColor();
    }

    public void OnExport()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (!StageController.HasInstance || path == null) return;
        Show(ProfileFile.Export(StageController.Instance.playerInfo, path.Text));
    }

    public void OnImport()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (!StageController.HasInstance || path == null) return;
        var gm = StageController.Instance;
        var outcome = ProfileFile.Import(gm.playerInfo, path.Text);
        Show(outcome);
        if (!outcome.Ok)
        {
            Debug.LogWarning("Profile import refused: " + outcome.Message);
            return;
        }
        // What the play screen shows of the profile follows the import at once.
        foreach (var b in gm.buttonBoosters) b.Setup();
        if (gm.m_MainRW.IsCompleted()) gm.RefreshBallAnchorSprite();
        MessagePopup.Show("PROFILE LOADED", outcome.Message);
    }

    /// <summary>Plays the replay file at the typed path; a path or a file that cannot be used is said here.</summary>
    public void OnWatchReplay()
    {
        SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
        if (path == null) return;
        if (!ProfileFile.TryResolve(path.Text, out var file, out var problem))
        {
            Show(new ProfileFile.Outcome(false, problem));
            return;
        }
        // Played, it closes this screen with the rest of them; refused, the reason shows here.
        if (Replays.ReplayService.Current.OpenFile(file) is { } refused) Show(new ProfileFile.Outcome(false, refused));
    }

    private void Show(ProfileFile.Outcome outcome)
    {
        if (status == null) return;
        status.Value = outcome.Message;
        status.Color = outcome.Ok ? Color.FromHex(0x9BF6B0) : MenuKit.Warning;
    }

    public void Refresh()
    {
        Paint(sound, sound.icon != null ? 1 : 0, 2);
        Paint(music, 3, 4);
        Paint(vibrate, 0, 0);
        Paint(reducedMotion, 0, 0);
        Paint(colorBlind, 0, 0);
    }

    private static void Paint(SettingRow? row, int onPicture, int offPicture)
    {
        if (row == null) return;
        var on = PlayerPrefs.GetInt(row.key, row.defaultValue) == 1;
        row.state.Value = on ? "ON" : "OFF";
        row.face.Color = on ? On : Off;
        if (row.icon != null && onPicture > 0) SoundManager.Instance.SetSprite(on ? onPicture : offPicture, row.icon);
    }
}

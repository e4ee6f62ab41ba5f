/*
 * Lists the stages in the editor's store as rows of buttons and handles opening, deleting,
 * importing and exporting them. Opening the panel resets the pending confirmations and then builds
 * the rows; a successful import or a confirmed delete builds them again. The work itself goes
 * through the StageEditor, which supplies the session, the store and the progress records. For
 * import and export the store's outcome decides whether a second press is needed, while for delete
 * the panel itself asks for one.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Editor;

/// <summary>
/// MY STAGES: the player's kept stages, each with its proof and best stars, to open or delete; a new
/// field; import and export by a path the player types. A replace is never done on the first press: the
/// panel says what would be replaced and the same button, now saying REPLACE, does it on the second.
/// </summary>
public sealed class MyStagesPanel : Component
{
    public StageEditor editor = null!;
    public RectTransform? content;
    public TextInput? path;
    public Text? status, empty;
    public Button? importButton, exportButton;
    public StageArt art = null!;

    public const float RowHeight = 96f;

    /// <summary>
    /// The rows Fill last built, kept so that the next Fill can destroy them and Disarm can reset
    /// their delete labels.
    /// </summary>
    private readonly List<GameObject> _rows = new();
    /// <summary>
    /// Name of the stage whose delete button waits for its second press; null when none does.
    /// </summary>
    private string? _deleteArmed;
    /// <summary>
    /// Each is set from the store's NeedsConfirmation and handed back as the overwrite flag on the
    /// next press.
    /// </summary>
    private bool _importArmed, _exportArmed;

    public void Open()
    {
        GameObject.SetActive(true);
        // Closing the panel leaves the armed state as it is, so it is cleared here, before the
        // rows are built.
        Disarm();
        Say("", Color.White);
        Fill();
    }

    public void OnClose()
    {
        Click();
        GameObject.SetActive(false);
    }

    public void OnNew()
    {
        Click();
        editor.New();
        GameObject.SetActive(false);
        editor.Say("A new stage. The one before is a step of undo away.", Color.White);
    }

    public void OnImport()
    {
        Click();
        // The first press goes in with overwrite false; only after the store has asked for
        // confirmation does the next one pass true. Any other outcome, success or failure, puts
        // the button back to IMPORT.
        var outcome = editor.Store.Import(path?.Text ?? "", overwrite: _importArmed);
        _importArmed = outcome.NeedsConfirmation;
        _exportArmed = false;
        Label(importButton, _importArmed ? "REPLACE" : "IMPORT");
        Label(exportButton, "EXPORT");
        Say(outcome.Message, outcome.Ok ? Good : outcome.NeedsConfirmation ? StageArt.Accent : MenuKit.Warning);
        if (outcome.Ok) Fill();
    }

    public void OnExport()
    {
        Click();
        var name = editor.Session.Name;
        // Export goes by name and takes the stored stage, not the drawn one, so a field that
        // differs from its saved text is turned away here.
        if (name.Length == 0 || editor.Session.HasUnsavedChanges)
        {
            Say("Save the stage on the field first: the file gets what is kept.", MenuKit.Warning);
            return;
        }
        var outcome = editor.Store.Export(name, path?.Text ?? "", overwrite: _exportArmed);
        _exportArmed = outcome.NeedsConfirmation;
        _importArmed = false;
        Label(exportButton, _exportArmed ? "REPLACE" : "EXPORT");
        Label(importButton, "IMPORT");
        Say(outcome.Message, outcome.Ok ? Good : outcome.NeedsConfirmation ? StageArt.Accent : MenuKit.Warning);
    }

    private static readonly Color Good = Color.FromHex(0x9BF6B0);

    private void Fill()
    {
        foreach (var r in _rows) Destroy(r);
        _rows.Clear();
        if (content == null) return;
        var list = editor.Store.List();
        var progress = editor.Progress;
        for (var i = 0; i < list.Count; i++)
        {
            var (name, stage, problem) = list[i];
            _rows.Add(Row(i, name, stage, problem, progress));
        }
        // Keeps at least one row of height for an empty list: 0 stages give 96, 5 give 480. The
        // width stays as it was.
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(1, list.Count) * RowHeight);
        empty?.GameObject.SetActive(list.Count == 0);
    }

    /// <summary>
    /// Rows hang from the top edge of the content, centred at -96 * index - 48: row 0 at -48, row 2
    /// at -240. Each is 88 high, which leaves a gap of 8.
    /// </summary>
    private GameObject Row(int index, string name, CustomStage? stage, string? problem, CustomStageProgress progress)
    {
        var row = UiKit.Panel(content!.Transform, "Stage" + index, index % 2 == 0 ? StageArt.FieldLight : StageArt.PanelFill,
            new Vector2(0.5f, 1f), new Vector2(600, RowHeight - 8), new Vector2(0, -RowHeight * index - RowHeight / 2f));
        row.RaycastTarget = false;
        var title = UiKit.Label(row.Transform, "Name", name, 30, Color.White, PopupKit.Middle, new Vector2(240, 44), new Vector2(-170, 14), TextAnchor.MiddleLeft);
        title.BestFit = true;
        title.MinSize = 18;
        var proof = stage == null ? null : progress.Proof(stage.Fingerprint);
        // The missing stage must be tested first, since its proof is null too and would otherwise
        // read NOT PROVEN. A proof on record that did not succeed gives NOT WINNABLE YET.
        var (badge, badgeColor) = stage == null ? ("UNREADABLE", MenuKit.Warning)
            : proof is { Proven: true } ? ("PROVEN", Good)
            : proof != null ? ("NOT WINNABLE YET", MenuKit.Warning)
            : ("NOT PROVEN", PopupKit.Caption);
        UiKit.Label(row.Transform, "Badge", badge, 20, badgeColor, PopupKit.Middle, new Vector2(240, 28), new Vector2(-170, -22), TextAnchor.MiddleLeft);
        var stars = stage == null ? 0 : progress.BestStars(stage.Fingerprint);
        for (var s = 0; s < 3; s++)
        {
            var star = UiKit.Icon(row.Transform, "Star" + s, s < stars ? art.Star : art.StarEmpty, new Vector2(34, 34));
            star.RectTransform.AnchoredPosition = new Vector2(-10 + 36 * s, 0);
        }
        if (stage != null)
        {
            var open = UiKit.Button(row.Transform, "ButtonOpen", "OPEN", UiKit.ButtonGreen, PopupKit.Middle, new Vector2(100, 60), new Vector2(150, 0), 26);
            open.OnClick.AddListener(() =>
            {
                Click();
                // A failed load is reported in the editor's own status text, so the panel closes
                // either way.
                editor.Open(stage);
                GameObject.SetActive(false);
            });
        }
        else if (problem != null) UiKit.Label(row.Transform, "Problem", "", 18, MenuKit.Warning, PopupKit.Middle, new Vector2(100, 60), new Vector2(150, 0));
        var delete = UiKit.Button(row.Transform, "ButtonDelete", "DELETE", UiKit.ButtonDark, PopupKit.Middle, new Vector2(90, 60), new Vector2(250, 0), 20);
        // Bound to the name and to this row's own button, so SURE? appears on the row that was
        // pressed.
        delete.OnClick.AddListener(() => OnDelete(name, delete));
        return row.GameObject;
    }

    private void OnDelete(string name, Button button)
    {
        Click();
        // Pressing DELETE on A and then on B arms B and resets A; nothing is deleted until B is
        // pressed again. Disarm has to run before the new name is set, because it clears that
        // field.
        if (_deleteArmed != name)
        {
            Disarm();
            _deleteArmed = name;
            Label(button, "SURE?");
            Say("Press SURE? to delete " + name + " for good.", StageArt.Accent);
            return;
        }
        _deleteArmed = null;
        Say(editor.Store.Delete(name) ? "Deleted " + name + "." : "Could not delete " + name + ".", Color.White);
        // Runs after a failed delete as well: the new rows show what the store now holds, and
        // their buttons read DELETE again.
        Fill();
    }

    private void Disarm()
    {
        _deleteArmed = null;
        _importArmed = _exportArmed = false;
        Label(importButton, "IMPORT");
        Label(exportButton, "EXPORT");
        foreach (var r in _rows)
            if (r.Transform.Find("ButtonDelete") is { } d) Label(d.GameObject.GetComponent<Button>(), "DELETE");
    }

    private static void Label(Button? button, string text)
    {
        // Does nothing when the button, its "Label" child or the text component is missing.
        if (button?.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } t) t.Value = text;
    }

    private void Say(string message, Color color)
    {
        if (status == null) return;
        status.Value = message;
        status.Color = color;
    }

    private static void Click() => SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
}

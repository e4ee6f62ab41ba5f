using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Proof;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Input = Blockvolley.Engine.Input.Input;

namespace Blockvolley.Game.Editor;

/// <summary>What a press on the field does.</summary>
public enum EditorTool { Paint, Erase, FillRow }

/// <summary>One kind on the palette: the button and the face that lights when it is the kind in hand.</summary>
public sealed class PaletteButton
{
    public int kind;
    public Button button = null!;
    public Image face = null!;
}

/// <summary>
/// The stage editor's controller: the field takes presses and drags (a drag paints as one step of undo),
/// the wheel scrolls the rows or, with Ctrl held over a numbered block, changes its count; the palette,
/// the count, the tools and the actions are buttons like any other screen's, walked by the focus keys,
/// with Ctrl+Z and Ctrl+Y for undo and redo. Everything it edits lives in the <see cref="EditorSession"/>,
/// so a play-test or a visit to the menu comes back to the field as it was.
/// </summary>
public sealed class StageEditor : Component
{
    public EditorField field = null!;
    public Text? status, nameLabel, rowsLabel, proofBadge, hint;
    public TextInput? countInput;
    public Slider? countSlider;
    public readonly List<PaletteButton> palette = new();
    public Image? paintFace, eraseFace, fillFace;
    public Button? undoButton, redoButton;
    public ProofPanel? proofPanel;
    public MyStagesPanel? stagesPanel;

    private static readonly Color Chosen = StageArt.Accent, NotChosen = PopupKit.ButtonDark;
    private static readonly Color Good = Color.FromHex(0x9BF6B0);

    private EditorSession _session = null!;
    private EditorTool _tool = EditorTool.Paint;
    private bool _painting;
    private (int column, int row) _lastPainted = (-1, -1);
    private bool _settingCount;

    public EditorSession Session => _session;
    public EditorTool Tool => _tool;
    public CustomStageStore Store => new(Context.Options.DataDirectory);
    public CustomStageProgress Progress => new(Context.Prefs);

    protected override void Awake()
    {
        _session = EditorSession.Of(Context);
        _session.Draft.Changed += OnDraftChanged;
    }

    protected override void OnDestroy() => _session.Draft.Changed -= OnDraftChanged;

    protected override void Start()
    {
        field.CellSubmitted += (k, j) => Apply(k, j, stroke: false);
        RefreshAll();
        if (_session.ActiveRun is { } run)
        {
            // Back from a play-test: what it was worth, and the field as it was.
            var stars = Progress.BestStars(run.Fingerprint);
            Say(stars > 0 ? $"Back from the test. Best so far: {stars} of 3 stars." : "Back from the test.", Good);
            _session.ActiveRun = null;
        }
        if (_session.Proof != null) proofPanel?.Open(_session.Proof);
    }

    // ---------------------------------------------------------------- the field

    protected override void Update()
    {
        if (Context.Input.GetKey(Key.LeftControl))
        {
            if (Context.Input.GetKeyDown(Key.Z)) { if (Context.Input.GetKey(Key.LeftShift)) Redo(); else Undo(); }
            else if (Context.Input.GetKeyDown(Key.Y)) Redo();
        }
        if (Context.Input.GetKeyDown(Key.PageUp)) ScrollBy(3);
        if (Context.Input.GetKeyDown(Key.PageDown)) ScrollBy(-3);
        if (AnyPanelOpen) { EndPaint(); return; }
        ReadPointer();
        ReadWheel();
    }

    private bool AnyPanelOpen => (proofPanel?.GameObject.ActiveSelf ?? false) || (stagesPanel?.GameObject.ActiveSelf ?? false);

    private void ReadPointer()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var world = cam.ScreenToWorld(Input.mousePosition);
        if (Input.GetMouseButtonDown(0) && !Context.UI.IsPointerOverUI() && field.TryCellAt(world, out var k, out var j))
        {
            _painting = true;
            _session.Draft.BeginStroke();
            _lastPainted = (-1, -1);
            _lastWorld = world;
            Apply(k, j, stroke: true);
        }
        else if (_painting && Input.GetMouseButton(0))
        {
            // A quick drag crosses several cells between two frames: every cell on the way is drawn.
            var steps = Math.Max(1, (int)MathF.Ceiling(System.Numerics.Vector2.Distance(_lastWorld, world) / DragStep));
            for (var i = 1; i <= steps; i++)
                if (field.TryCellAt(System.Numerics.Vector2.Lerp(_lastWorld, world, i / (float)steps), out k, out j)) Apply(k, j, stroke: true);
            _lastWorld = world;
        }
        if (_painting && !Input.GetMouseButton(0)) EndPaint();
    }

    /// <summary>World units between the points a drag is sampled at: under half a cell, so none is jumped.</summary>
    private const float DragStep = 0.25f;

    private System.Numerics.Vector2 _lastWorld;

    private void EndPaint()
    {
        if (!_painting) return;
        _painting = false;
        _session.Draft.EndStroke();
    }

    private void ReadWheel()
    {
        var delta = Context.Input.ScrollDelta;
        if (delta == 0f) return;
        var notches = delta > 0 ? 1 : -1;
        var cam = Camera.main;
        // The wheel over the count and the lists is theirs.
        if (cam == null || !field.TryCellAt(cam.ScreenToWorld(Input.mousePosition), out var k, out var j)) return;
        if (Context.Input.GetKey(Key.LeftControl) && BlockKind.IsNumbered(_session.Draft.IdAt(k, j)))
        {
            _session.Draft.SetCount(k, j, _session.Draft.CountAt(k, j) + notches);
            SetCount(_session.Draft.CountAt(k, j));
            return;
        }
        ScrollBy(notches);
    }

    /// <summary>What the tool in hand does to a cell; in a drag each cell is done once.</summary>
    public void Apply(int column, int row, bool stroke)
    {
        if (stroke && _lastPainted == (column, row)) return;
        _lastPainted = (column, row);
        var draft = _session.Draft;
        switch (_tool)
        {
            case EditorTool.Erase: draft.Erase(column, row); break;
            case EditorTool.FillRow: draft.FillRow(row, _session.Kind, _session.Count); break;
            default: draft.Paint(column, row, _session.Kind, _session.Count); break;
        }
    }

    public void ScrollBy(int rows)
    {
        var max = Math.Min(StageDraft.MaxRows - EditorField.ViewRows, _session.Draft.Rows);
        var next = Math.Clamp(_session.ScrollRow + rows, 0, max);
        if (next == _session.ScrollRow) return;
        _session.ScrollRow = next;
        field.Show(_session.Draft, next);
        RefreshRows();
    }

    // ---------------------------------------------------------------- palette, count and tools

    public void ChooseKind(int kind)
    {
        if (!StageEditorRules.IsOffered(kind)) return;
        Click();
        _session.Kind = kind;
        if (_tool == EditorTool.Erase) _tool = EditorTool.Paint;
        RefreshTools();
    }

    public void ChooseTool(EditorTool tool)
    {
        Click();
        _tool = tool;
        RefreshTools();
    }

    public void StepCount(int by)
    {
        Click();
        SetCount(_session.Count + by);
    }

    /// <summary>The count in hand, kept in what a block can show; the field, the slider and the box follow.</summary>
    public void SetCount(int count)
    {
        if (_settingCount) return;
        _settingCount = true;
        try
        {
            _session.Count = Math.Clamp(count, 1, StageEditorRules.MaxCount);
            if (countInput != null && countInput.Text != _session.Count.ToString(CultureInfo.InvariantCulture))
                countInput.Text = _session.Count.ToString(CultureInfo.InvariantCulture);
            countSlider?.SetValueWithoutNotify(SliderOf(_session.Count));
            RefreshPaletteCounts();
        }
        finally { _settingCount = false; }
    }

    /// <summary>Typed counts take effect as they are typed; what is not a number is left for the player to mend.</summary>
    public void OnCountTyped(string typed)
    {
        if (_settingCount) return;
        if (int.TryParse(typed.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) SetCount(n);
    }

    // The slider is squared so that the small counts most blocks have get most of its travel.
    public void OnCountSlid(float value) => SetCount(1 + (int)MathF.Round(value * value * (StageEditorRules.MaxCount - 1)));

    private static float SliderOf(int count) => MathF.Sqrt((count - 1) / (float)(StageEditorRules.MaxCount - 1));

    public void Undo()
    {
        if (_session.Draft.Undo()) Click();
    }

    public void Redo()
    {
        if (_session.Draft.Redo()) Click();
    }

    public void ClearField()
    {
        Click();
        if (_session.Draft.Clear()) Say("Field cleared. Undo brings it back.", Color.White);
    }

    // ---------------------------------------------------------------- actions

    /// <summary>Plays the field in the stage scene; the editor opens again when the stage ends or is left.</summary>
    public void Play()
    {
        Click();
        if (!HasNumberedBlock())
        {
            Say("Draw at least one numbered block to play.", MenuKit.Warning);
            return;
        }
        _session.PendingRun = new CustomStageRun(DisplayName, _session.Draft.ToText());
        _session.ActiveRun = _session.PendingRun;
        SceneManager.LoadScene(LevelScene.Name);
    }

    /// <summary>Starts a proof of the field as it is now; the panel shows it going and what it found.</summary>
    public void Prove()
    {
        Click();
        if (_session.Proof is { IsDone: false } running)
        {
            proofPanel?.Open(running);
            return;
        }
        _session.Proof = new StageProof(_session.Draft.ToText()).Start();
        proofPanel?.Open(_session.Proof);
    }

    /// <summary>A proof that ended: kept with the text it proved, and its cells marked on the field.</summary>
    public void OnProofDone(ProofReport report)
    {
        if (report.Summary is { } summary) Progress.RecordProof(report.Fingerprint, summary);
        var current = report.Text == _session.Draft.ToText();
        field.MarkProblems(current
            ? report.Problems.Where(p => p is { IsError: true, Column: not null, Row: not null }).Select(p => (p.Column!.Value, p.Row!.Value))
            : []);
        RefreshBadge();
    }

    public void ForgetProof()
    {
        _session.Proof?.Dispose();
        _session.Proof = null;
    }

    public void Save()
    {
        Click();
        if (_session.Draft.IsEmpty)
        {
            Say("The field is empty: draw something to keep.", MenuKit.Warning);
            return;
        }
        var name = _session.Name.Length > 0 ? _session.Name : Store.NewName();
        var text = _session.Draft.ToText();
        var outcome = Store.Save(name, text);
        if (outcome.Ok)
        {
            _session.Name = outcome.Name ?? name;
            _session.SavedText = text;
        }
        Say(outcome.Message, outcome.Ok ? Good : MenuKit.Warning);
        RefreshName();
    }

    /// <summary>Opens a kept stage on the field (one step of undo, so a slip of the list costs nothing).</summary>
    public void Open(CustomStage stage)
    {
        if (!_session.Draft.TryLoad(stage.Text, out var problem))
        {
            Say(problem, MenuKit.Warning);
            return;
        }
        _session.Name = stage.Name;
        _session.SavedText = stage.Text;
        _session.ScrollRow = 0;
        field.Show(_session.Draft, 0);
        Say("Opened " + stage.Name + ".", Good);
        RefreshAll();
    }

    /// <summary>A new, empty field; the one before it stays a step of undo away.</summary>
    public void New()
    {
        _session.Draft.Clear();
        _session.Name = "";
        _session.SavedText = "";
        _session.ScrollRow = 0;
        field.Show(_session.Draft, 0);
        RefreshAll();
    }

    public void OpenStages()
    {
        Click();
        stagesPanel?.Open();
    }

    /// <summary>
    /// Back to the main menu. With changes not saved, the first press says so and a second one leaves: the
    /// field waits in this run of the game either way, but it is not on disk.
    /// </summary>
    public void Leave()
    {
        Click();
        if (_session.HasUnsavedChanges && !_leaveArmed)
        {
            _leaveArmed = true;
            Say("Not saved yet: SAVE keeps it, BACK again leaves it here until you quit.", StageArt.Accent);
            return;
        }
        SceneManager.LoadScene(StageController.MenuScene);
    }

    private bool _leaveArmed;

    // ---------------------------------------------------------------- what the screen shows

    private string DisplayName => _session.Name.Length > 0 ? _session.Name : "New stage";

    private bool HasNumberedBlock()
    {
        var d = _session.Draft;
        for (var y = 0; y < d.Rows; y++)
            for (var x = 0; x < StageDraft.Columns; x++)
                if (BlockKind.IsNumbered(d.IdAt(x, y))) return true;
        return false;
    }

    private void OnDraftChanged()
    {
        _leaveArmed = false;
        field.MarkProblems([]);
        field.Show(_session.Draft, _session.ScrollRow);
        RefreshEdits();
        RefreshRows();
        RefreshBadge();
        RefreshName();
    }

    public void Say(string message, Color color)
    {
        if (status == null) return;
        status.Value = message;
        status.Color = color;
    }

    private void RefreshAll()
    {
        field.Show(_session.Draft, _session.ScrollRow);
        SetCount(_session.Count);
        RefreshTools();
        RefreshEdits();
        RefreshRows();
        RefreshBadge();
        RefreshName();
    }

    private void RefreshTools()
    {
        foreach (var p in palette) p.face.Color = p.kind == _session.Kind && _tool != EditorTool.Erase ? Chosen : NotChosen;
        if (paintFace != null) paintFace.Color = _tool == EditorTool.Paint ? Chosen : NotChosen;
        if (eraseFace != null) eraseFace.Color = _tool == EditorTool.Erase ? Chosen : NotChosen;
        if (fillFace != null) fillFace.Color = _tool == EditorTool.FillRow ? Chosen : NotChosen;
        if (hint != null)
            hint.Value = _tool switch
            {
                EditorTool.Erase => "Press or drag on the field to erase.",
                EditorTool.FillRow => "Press a row to fill it with the kind in hand.",
                _ => "Press or drag to draw. Wheel: rows. Ctrl+wheel: a block's count.",
            };
    }

    private void RefreshPaletteCounts()
    {
        // Only the numbered kinds carry the count; the palette shows it on them.
        foreach (var p in palette)
            if (p.button.GameObject.Transform.Find("Count")?.GameObject.GetComponent<Text>() is { } t)
                t.Value = BlockKind.IsNumbered(p.kind) ? _session.Count.ToString(CultureInfo.InvariantCulture) : "";
    }

    private void RefreshEdits()
    {
        if (undoButton != null) undoButton.Interactable = _session.Draft.CanUndo;
        if (redoButton != null) redoButton.Interactable = _session.Draft.CanRedo;
    }

    private void RefreshRows()
    {
        if (rowsLabel == null) return;
        var top = _session.ScrollRow + EditorField.ViewRows;
        rowsLabel.Value = string.Create(CultureInfo.InvariantCulture, $"ROWS {_session.ScrollRow + 1}-{top} OF {Math.Max(_session.Draft.Rows, top)}");
    }

    private void RefreshBadge()
    {
        if (proofBadge == null) return;
        var proof = Progress.Proof(StageDraft.Fingerprint(_session.Draft.ToText()));
        (proofBadge.Value, proofBadge.Color) = proof switch
        {
            { Proven: true } => ("PROVEN", Good),
            not null => ("NOT WINNABLE YET", MenuKit.Warning),
            _ => ("NOT PROVEN", PopupKit.Caption),
        };
    }

    private void RefreshName()
    {
        if (nameLabel != null) nameLabel.Value = DisplayName + (_session.HasUnsavedChanges ? " *" : "");
    }

    private static void Click() => SoundManager.Instance.PlaySoundFx(SoundName.ButtonClick, 1f);
}

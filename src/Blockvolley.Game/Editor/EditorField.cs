using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Editor;

/// <summary>One cell of the field as the editor draws it: the block's body, its marks and its count.</summary>
internal sealed class CellView
{
    public required GameObject Root;
    public required SpriteRenderer Body;
    public required SpriteRenderer[] Marks;
    public required ScoreText Count;
    public required SpriteRenderer Problem;
    /// <summary>The focus stand-in on the canvas: the keys and a pad walk the cells as they walk buttons.</summary>
    public required Button Button;
    public int ShownKind = -1, ShownCount = -1;
}

/// <summary>
/// The editor's field: the nine columns and nine rows in view, drawn exactly where the stage scene draws
/// its blocks, above the same walls. <see cref="ScrollRow"/> is the stage row at the bottom of the view, so
/// the rows above the first nine are reached by scrolling. Each cell also has a button on the canvas,
/// laid over it every frame, which the mouse never hits (the field takes the mouse itself) but which the
/// focus keys walk like any other.
/// </summary>
public sealed class EditorField : Component
{
    public const int ViewRows = StageDraft.VisibleRows;

    private readonly CellView[,] _cells = new CellView[StageDraft.Columns, ViewRows];
    private StageArt _art = null!;
    private StageDraft? _draft;
    private RectTransform? _buttons;
    private readonly HashSet<(int column, int row)> _problems = new();
    private Color[] _palette = StageArt.BlockPalette;

    /// <summary>The stage row shown at the bottom of the view.</summary>
    public int ScrollRow { get; private set; }

    /// <summary>Raised with the stage cell whose button the focus pressed.</summary>
    public event Action<int, int>? CellSubmitted;

    internal void Build(StageArt art, RectTransform buttonLayer)
    {
        _art = art;
        _buttons = buttonLayer;
        for (var k = 0; k < StageDraft.Columns; k++)
            for (var j = 0; j < ViewRows; j++)
                _cells[k, j] = MakeCell(k, j);
    }

    private CellView MakeCell(int column, int viewRow)
    {
        var root = new GameObject($"Cell{column}-{viewRow}");
        root.Transform.SetParent(Transform, false);
        root.Transform.Position = new Vector3(CellCentre(column, viewRow), 0f);
        var body = Sprite(root, "Body", _art.Block, 0);
        var marks = new[] { Sprite(root, "Mark0", _art.RowMark, 1), Sprite(root, "Mark1", _art.ColumnMark, 1) };
        var digits = new GameObject("Count");
        digits.Transform.SetParent(root.Transform, false);
        var count = LevelScene.DigitDisplay("Count", _art.Digits, 3, 2, digits);
        var problem = Sprite(root, "Problem", _art.RingFx, 4);
        problem.Color = new Color(255, 90, 90, 230);
        problem.GameObject.SetActive(false);

        var button = Content.Ui.UiKit.Button(_buttons!.Transform, $"CellButton{column}-{viewRow}", "", Color.Clear,
            new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero);
        button.GetComponent<Image>()!.RaycastTarget = false;
        var (k, j) = (column, viewRow);
        button.OnClick.AddListener(() => CellSubmitted?.Invoke(k, ScrollRow + j));
        var cell = new CellView { Root = root, Body = body, Marks = marks, Count = count, Problem = problem, Button = button };
        root.SetActive(false);
        return cell;
    }

    private static SpriteRenderer Sprite(GameObject parent, string name, Sprite sprite, int order)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>Where the stage scene centres the cell in view row <paramref name="viewRow"/>.</summary>
    public static Vector2 CellCentre(int column, int viewRow) =>
        new(-4.72f + 1.18f * column, Board.BottomRowY + 1.18f * viewRow);

    /// <summary>The stage cell under a world point, if the point is on the field.</summary>
    public bool TryCellAt(Vector2 world, out int column, out int row)
    {
        column = (int)MathF.Round((world.X + 4.72f) / 1.18f);
        var viewRow = (int)MathF.Round((world.Y - Board.BottomRowY) / 1.18f);
        row = ScrollRow + viewRow;
        var centre = CellCentre(column, viewRow);
        return column is >= 0 and < StageDraft.Columns && viewRow is >= 0 and < ViewRows
            && MathF.Abs(world.X - centre.X) <= 0.59f && MathF.Abs(world.Y - centre.Y) <= 0.59f;
    }

    public void Show(StageDraft draft, int scrollRow)
    {
        _draft = draft;
        ScrollRow = Math.Clamp(scrollRow, 0, StageDraft.MaxRows - ViewRows);
        _palette = StageArt.Palette(GameSettings.ColorBlindPalette);
        for (var k = 0; k < StageDraft.Columns; k++)
            for (var j = 0; j < ViewRows; j++)
                Paint(_cells[k, j], k, ScrollRow + j);
    }

    /// <summary>Marks the cells a proof's answer is about; an empty list clears them.</summary>
    public void MarkProblems(IEnumerable<(int column, int row)> cells)
    {
        _problems.Clear();
        foreach (var c in cells) _problems.Add(c);
        if (_draft != null) Show(_draft, ScrollRow);
    }

    /// <summary>The button of the cell in view at <paramref name="column"/>, <paramref name="viewRow"/>: where the focus starts.</summary>
    public GameObject CellButton(int column, int viewRow) => _cells[column, viewRow].Button.GameObject;

    /// <summary>The stage cell whose button holds the focus, if one does.</summary>
    public bool TryFocusedCell(out int column, out int row)
    {
        var focused = Context.UI.Focused;
        for (var k = 0; k < StageDraft.Columns; k++)
            for (var j = 0; j < ViewRows; j++)
                if (_cells[k, j].Button.GameObject == focused)
                {
                    (column, row) = (k, ScrollRow + j);
                    return true;
                }
        (column, row) = (0, 0);
        return false;
    }

    private void Paint(CellView cell, int column, int row)
    {
        var kind = _draft!.IdAt(column, row);
        var count = _draft.CountAt(column, row);
        var problem = _problems.Contains((column, row));
        cell.Root.SetActive(kind != 0 || problem);
        if (cell.Problem.GameObject.ActiveSelf != problem) cell.Problem.GameObject.SetActive(problem);
        if (kind == 0 || (cell.ShownKind == kind && cell.ShownCount == count)) return;
        cell.ShownKind = kind;
        cell.ShownCount = count;
        var numbered = BlockKind.IsNumbered(kind);
        cell.Body.Sprite = LevelScene.Templates.BodyOf(kind, _art);
        cell.Body.Color = numbered ? _palette[Block.PaletteIndex(count)] : Color.White;
        var marks = LevelScene.Templates.MarksOf(kind, _art);
        for (var i = 0; i < cell.Marks.Length; i++)
        {
            var on = i < marks.Length;
            cell.Marks[i].GameObject.SetActive(on);
            if (on) cell.Marks[i].Sprite = marks[i];
        }
        cell.Count.GameObject.SetActive(numbered);
        var scale = LevelScene.Templates.CountScaleOf(kind);
        cell.Count.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (numbered) cell.Count.SetScore(count);
    }

    // The buttons follow the cells wherever the window's shape has put the field.
    private Vector2 _laidFirst = new(float.NaN), _laidLast = new(float.NaN);

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null || _buttons == null) return;
        // The layout moves only when the window's shape does: two opposite cells tell, and spare the other 79.
        if (!_buttons.ScreenToLocal(cam.WorldToScreen(CellCentre(0, 0)), out var first)
            || !_buttons.ScreenToLocal(cam.WorldToScreen(CellCentre(StageDraft.Columns - 1, ViewRows - 1)), out var last)) return;
        if (first == _laidFirst && last == _laidLast) return;
        (_laidFirst, _laidLast) = (first, last);
        for (var k = 0; k < StageDraft.Columns; k++)
            for (var j = 0; j < ViewRows; j++)
            {
                var centre = CellCentre(k, j);
                if (!_buttons.ScreenToLocal(cam.WorldToScreen(centre), out var at)) return;
                _buttons.ScreenToLocal(cam.WorldToScreen(centre + new Vector2(0.54f, 0.54f)), out var corner);
                var r = RectTransform.Of(_cells[k, j].Button.GameObject);
                r.AnchoredPosition = at;
                r.SizeDelta = 2f * Vector2.Abs(corner - at);
            }
    }
}

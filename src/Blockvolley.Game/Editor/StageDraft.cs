using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Editor;

/// <summary>
/// A stage as the player draws it: nine columns, row 0 at the bottom of the view, as many rows above as
/// the stage needs. Every edit can be undone and redone. It reads and writes exactly the stage text the
/// built-in stages are made of, through the game's own reader, so a drawn stage plays as the board reads it.
/// </summary>
public sealed class StageDraft
{
    public const int Columns = StageEditorRules.Columns;

    /// <summary>Rows the field shows at once; a draft never has fewer.</summary>
    public const int VisibleRows = 9;

    /// <summary>
    /// The tallest stage the editor draws. A stage gives 60 turns at most before its field has scrolled
    /// past, so rows beyond that never come into play.
    /// </summary>
    public const int MaxRows = 60;

    /// <summary>Steps of undo kept; older ones are forgotten.</summary>
    public const int UndoDepth = 200;

    private int[,] _ids = new int[Columns, MaxRows];
    private int[,] _counts = new int[Columns, MaxRows];
    private readonly LinkedList<Snapshot> _undo = new();
    private readonly Stack<Snapshot> _redo = new();
    private Snapshot? _strokeStart;

    /// <summary>Raised after every change of the field, by an edit, an undo, a redo or a load.</summary>
    public event Action? Changed;

    public int IdAt(int column, int row) => _ids[column, row];
    public int CountAt(int column, int row) => _counts[column, row];

    /// <summary>Rows the stage text holds: up to the highest row with a block, never fewer than the view.</summary>
    public int Rows
    {
        get
        {
            for (var y = MaxRows - 1; y >= VisibleRows; y--)
                for (var x = 0; x < Columns; x++)
                    if (_ids[x, y] != 0) return y + 1;
            return VisibleRows;
        }
    }

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Whether the draft holds any block at all.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var id in _ids) if (id != 0) return false;
            return true;
        }
    }

    /// <summary>
    /// Puts <paramref name="kind"/> in a cell; a numbered kind takes <paramref name="count"/> (kept in range),
    /// the others none. False when the cell already held exactly that.
    /// </summary>
    public bool Paint(int column, int row, int kind, int count) => Edit(() => Set(column, row, kind, count));

    public bool Erase(int column, int row) => Edit(() => Set(column, row, 0, 0));

    /// <summary>Fills a whole row with one kind and count.</summary>
    public bool FillRow(int row, int kind, int count) => Edit(() =>
    {
        var changed = false;
        for (var x = 0; x < Columns; x++) changed |= Set(x, row, kind, count);
        return changed;
    });

    /// <summary>Changes the count of a numbered block in place; false for a cell without one.</summary>
    public bool SetCount(int column, int row, int count)
    {
        if (!BlockKind.IsNumbered(_ids[column, row])) return false;
        return Edit(() => Set(column, row, _ids[column, row], count));
    }

    /// <summary>
    /// Starts a stroke: the edits until <see cref="EndStroke"/> (a drag across the field) undo as one step.
    /// </summary>
    public void BeginStroke() => _strokeStart ??= Take();

    public void EndStroke()
    {
        if (_strokeStart is not { } start) return;
        _strokeStart = null;
        if (start.SameAs(_ids, _counts)) return;
        PushUndo(start);
        Changed?.Invoke(); // the drawing was seen as it went; now it can be undone, which the screen shows
    }

    public bool Undo()
    {
        EndStroke();
        if (_undo.Last is not { } last) return false;
        _undo.RemoveLast();
        _redo.Push(Take());
        Restore(last.Value);
        return true;
    }

    public bool Redo()
    {
        EndStroke();
        if (!_redo.TryPop(out var next)) return false;
        _undo.AddLast(Take());
        Restore(next);
        return true;
    }

    /// <summary>Empties the field as one step that can be undone.</summary>
    public bool Clear() => Edit(() =>
    {
        var changed = !IsEmpty;
        _ids = new int[Columns, MaxRows];
        _counts = new int[Columns, MaxRows];
        return changed;
    });

    /// <summary>The stage text of the draft, in the very layout of the built-in stages: rows top first, then 'c', then the counts.</summary>
    public string ToText()
    {
        var rows = Rows;
        var text = new StringBuilder(rows * Columns * 8);
        for (var section = 0; section < 2; section++)
        {
            var grid = section == 0 ? _ids : _counts;
            for (var y = rows - 1; y >= 0; y--)
            {
                for (var x = 0; x < Columns; x++) text.Append(grid[x, y].ToString(CultureInfo.InvariantCulture)).Append(',');
                text.Append('\n');
            }
            if (section == 0) text.Append("c\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a stage text with the game's own reader and the editor's rules; on success the field becomes
    /// that stage (one step that can be undone). On failure nothing changes and the reason comes back.
    /// </summary>
    public bool TryLoad(string text, out string problem)
    {
        if (!StageEditorRules.TryRead(text, out var data, out problem)) return false;
        Edit(() =>
        {
            _ids = new int[Columns, MaxRows];
            _counts = new int[Columns, MaxRows];
            for (var y = 0; y < data!.Height; y++)
                for (var x = 0; x < data.RowLengths[y]; x++)
                    Set(x, y, data.Ids[x, y], data.Counts[x, y]);
            return true;
        });
        return true;
    }

    /// <summary>A short fingerprint of a stage text: a proof and the best stars belong to exactly the text they were won on.</summary>
    public static string Fingerprint(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    private bool Set(int column, int row, int kind, int count)
    {
        if ((uint)column >= Columns || (uint)row >= MaxRows) return false;
        if (kind != 0 && !StageEditorRules.IsOffered(kind)) return false;
        count = BlockKind.IsNumbered(kind) ? Math.Clamp(count, 1, StageEditorRules.MaxCount) : 0;
        if (_ids[column, row] == kind && _counts[column, row] == count) return false;
        _ids[column, row] = kind;
        _counts[column, row] = count;
        return true;
    }

    private bool Edit(Func<bool> change)
    {
        var before = _strokeStart == null ? Take() : null;
        if (!change()) return false;
        if (before != null) PushUndo(before);
        _redo.Clear();
        Changed?.Invoke();
        return true;
    }

    private void PushUndo(Snapshot s)
    {
        _undo.AddLast(s);
        if (_undo.Count > UndoDepth) _undo.RemoveFirst();
        _redo.Clear();
    }

    private Snapshot Take() => new((int[,])_ids.Clone(), (int[,])_counts.Clone());

    private void Restore(Snapshot s)
    {
        _ids = s.Ids;
        _counts = s.Counts;
        Changed?.Invoke();
    }

    private sealed record Snapshot(int[,] Ids, int[,] Counts)
    {
        public bool SameAs(int[,] ids, int[,] counts)
        {
            for (var x = 0; x < Columns; x++)
                for (var y = 0; y < MaxRows; y++)
                    if (Ids[x, y] != ids[x, y] || Counts[x, y] != counts[x, y]) return false;
            return true;
        }
    }
}

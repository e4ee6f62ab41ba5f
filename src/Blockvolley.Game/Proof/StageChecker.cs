using Blockvolley.Game.Editor;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Proof;

/// <summary>One thing wrong with a stage text, where it is: "file:line: message", and the cell it is about when it is about one.</summary>
public sealed record StageProblem(string File, int Line, string Message, bool IsError = true)
{
    /// <summary>The cell's column (0 = left), or null for a problem of a whole row or of the text.</summary>
    public int? Column { get; init; }

    /// <summary>The cell's grid row (0 = bottom), or null for a problem of the whole text.</summary>
    public int? Row { get; init; }

    public override string ToString() => $"{File}:{(Line > 0 ? Line : 1)}: {(IsError ? "error" : "warning")}: {Message}";
}

/// <summary>
/// Checks a stage text the way a designer needs before playing it: it must read exactly as the game reads
/// it (the game's own reader does the reading), use kinds the board knows, give numbered blocks sane
/// counts, hold something to break, and leave no numbered block where no ball can ever get at it.
/// </summary>
public static class StageChecker
{
    /// <inheritdoc cref="StageEditorRules.MaxCount"/>
    public const int MaxCount = StageEditorRules.MaxCount;

    /// <inheritdoc cref="StageEditorRules.Columns"/>
    public const int Columns = StageEditorRules.Columns;

    /// <summary>
    /// Kinds that stop a ball and never break, so a numbered block walled in by them cannot be hit: iron and
    /// inert blocks, as far as the board places them from a stage text (a kind it does not place is an
    /// empty cell in play).
    /// </summary>
    public static bool StopsBalls(int id) => id is BlockKind.Iron or BlockKind.Inert && BlockKind.IsPlaced(id);

    /// <summary>The kinds a stage text may hold: empty, numbered, iron, lasers, extra ball, inert, deflector.</summary>
    public static bool IsKnown(int id) =>
        id == 0 || BlockKind.IsNumbered(id) || id == BlockKind.Iron || id is >= BlockKind.LaserRow and <= BlockKind.Inert || id == BlockKind.Deflector;

    /// <summary>Problems of <paramref name="text"/> (errors and warnings), each with <paramref name="file"/> and its line; the stage as read when it reads.</summary>
    public static (IReadOnlyList<StageProblem> problems, StageData? data) Check(string text, string file)
    {
        var problems = new List<StageProblem>();
        StageData data;
        try { data = StageData.Parse(text, Columns); }
        catch (StageFormatException e)
        {
            problems.Add(new StageProblem(file, e.Line, e.Reason));
            return (problems, null);
        }

        var numbered = 0;
        var shortRows = new List<int>();
        var unplaced = new SortedDictionary<int, List<int>>();
        for (var j = data.Height - 1; j >= 0; j--)
        {
            var (idLine, countLine) = data.LinesOf(j);
            if (data.RowLengths[j] < Columns) shortRows.Add(idLine);
            for (var k = 0; k < data.RowLengths[j]; k++)
            {
                int id = data.Ids[k, j], count = data.Counts[k, j];
                var cell = $"cell {k + 1}";
                if (!IsKnown(id))
                    problems.Add(new StageProblem(file, idLine, id < 0
                        ? $"{cell}: id {id} is negative; write 0 for an empty cell"
                        : $"{cell}: no block kind has id {id} (the kinds are 1-10, 11, 18-22, 24)") { Column = k, Row = j });
                else if (BlockKind.IsNumbered(id))
                {
                    numbered++;
                    if (count < 1 || count > MaxCount)
                        problems.Add(new StageProblem(file, countLine, $"{cell}: a numbered block needs a count from 1 to {MaxCount}, not {count}") { Column = k, Row = j });
                }
                else if (count != 0)
                    problems.Add(new StageProblem(file, countLine, $"{cell}: the count {count} is ignored: only numbered blocks (1-10) have one", false) { Column = k, Row = j });
                if (id > 0 && IsKnown(id) && !BlockKind.IsPlaced(id))
                {
                    if (!unplaced.TryGetValue(id, out var lines)) unplaced[id] = lines = new List<int>();
                    if (lines.Count == 0 || lines[^1] != idLine) lines.Add(idLine);
                }
            }
        }
        if (shortRows.Count > 0)
            problems.Add(new StageProblem(file, shortRows[0], shortRows.Count == 1
                ? $"the row has fewer than {Columns} cells; the rest of it is empty"
                : $"{shortRows.Count} rows (lines {string.Join(", ", shortRows)}) have fewer than {Columns} cells; the rest of each is empty", false));
        foreach (var (id, lines) in unplaced)
            problems.Add(new StageProblem(file, lines[0],
                $"the board places no block for id {id} from a stage text, so its cells stay empty in play (lines {string.Join(", ", lines)})", false));
        if (numbered == 0)
            problems.Add(new StageProblem(file, 1, "the stage has no numbered block (1-10): there is nothing to break, so it cannot be won by play"));

        foreach (var (k, j) in WalledIn(data))
            problems.Add(new StageProblem(file, data.LinesOf(j).idLine,
                $"cell {k + 1}: the numbered block is walled in by iron or inert blocks: no ball, blast or laser can reach it") { Column = k, Row = j });
        return (problems.OrderBy(p => p.Line).ToList(), data);
    }

    /// <summary>
    /// Numbered cells no ball can reach and no blast or laser can break, as [column, row] pairs, top row first.
    /// Balls enter the grid from below its bottom row and move between cells that share a side; every cell
    /// lets them through in time (numbered blocks break, the others are passed or removed) except the kinds
    /// that stop balls (<see cref="StopsBalls"/>). The grid scrolls as one, so its hidden rows count as
    /// field above the visible ones, and above its top row lies open field (each scroll empties the top row),
    /// which balls reach only by a way round the walls. From every cell so reached, a row blast (7, 9) or a row laser (18, 20)
    /// breaks or wears its whole row, a column blast (8, 9) or column laser (19, 20) its column, and a square
    /// blast (10) the eight cells around it; a block broken that way sets off its own blast in turn.
    /// </summary>
    public static IReadOnlyList<(int column, int row)> WalledIn(StageData data)
    {
        int w = Columns, h = data.Height;
        // One row more than the stage: the field above it, which every scroll leaves open.
        var reached = new bool[w, h + 1];
        var queue = new Queue<(int k, int j)>();
        for (var k = 0; k < w; k++) Enter(k, 0);
        while (queue.Count > 0)
        {
            var (k, j) = queue.Dequeue();
            Enter(k - 1, j);
            Enter(k + 1, j);
            Enter(k, j - 1);
            Enter(k, j + 1);
        }

        // Blasts and lasers carry damage past the walls; what they break can blast further.
        var worn = new bool[w, h];
        var pending = new Stack<(int k, int j)>();
        for (var k = 0; k < w; k++)
            for (var j = 0; j < h; j++)
                if (reached[k, j])
                {
                    worn[k, j] = true;
                    pending.Push((k, j));
                }
        while (pending.Count > 0)
        {
            var (k, j) = pending.Pop();
            var id = data.Ids[k, j];
            var row = id is BlockKind.RowBlast or BlockKind.CrossBlast or BlockKind.LaserRow or BlockKind.LaserCross;
            var column = id is BlockKind.ColumnBlast or BlockKind.CrossBlast or BlockKind.LaserColumn or BlockKind.LaserCross;
            if (row) for (var x = 0; x < w; x++) Wear(x, j);
            if (column) for (var y = 0; y < h; y++) Wear(k, y);
            if (id == BlockKind.SquareBlast)
                for (var x = k - 1; x <= k + 1; x++)
                    for (var y = j - 1; y <= j + 1; y++) Wear(x, y);
        }

        var walled = new List<(int, int)>();
        for (var j = h - 1; j >= 0; j--)
            for (var k = 0; k < w; k++)
                if (!worn[k, j] && BlockKind.IsNumbered(data.Ids[k, j])) walled.Add((k, j));
        return walled;

        void Enter(int k, int j)
        {
            if (k < 0 || k >= w || j < 0 || j > h || reached[k, j] || (j < h && StopsBalls(data.Ids[k, j]))) return;
            reached[k, j] = true;
            queue.Enqueue((k, j));
        }

        void Wear(int k, int j)
        {
            if (k < 0 || k >= w || j < 0 || j >= h || worn[k, j] || !BlockKind.IsNumbered(data.Ids[k, j])) return;
            worn[k, j] = true;
            pending.Push((k, j));
        }
    }
}

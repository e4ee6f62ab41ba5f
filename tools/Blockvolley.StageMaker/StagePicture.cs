using System.Globalization;
using System.Text;

namespace Blockvolley.StageMaker;

/// <summary>A picture file that cannot be turned into stages, with the file and line.</summary>
public sealed class PictureException(string message) : Exception(message);

/// <summary>What one picture letter places: a block kind, its count, and how much the count grows per row up.</summary>
public readonly record struct Key(int Id, int Count, int Rise);

/// <summary>One stage as its designer drew it: rows of letters, top row first, and the legend for them.</summary>
public sealed class StagePicture(string file, int number, string name)
{
    public const int Columns = 9;
    public const int VisibleRows = 9;

    public string File { get; } = file;
    public int Number { get; } = number;
    public string Name { get; set; } = name;
    /// <summary>Empty rows under the picture: the room the balls have before the first row arrives.</summary>
    public int Gap { get; set; } = 5;
    /// <summary>Percent applied to every count of the stage: the one knob for tuning a stage's difficulty.</summary>
    public int Scale { get; set; } = 100;
    /// <summary>Copies of the picture stacked one above the other: a stage taller than the view, kept up with turn by turn.</summary>
    public int Repeat { get; set; } = 1;
    /// <summary>Empty rows between two copies of a repeated picture: room to breathe, and a way in to every copy.</summary>
    public int RepeatGap { get; set; }
    /// <summary>Percent applied on top of <see cref="Scale"/> to the blasts' counts (7-10): how late their chains go off.</summary>
    public int BlastScale { get; set; } = 100;
    /// <summary>
    /// Up to this percent more or less on each numbered block's count, the same for a given cell every time: blocks
    /// drawn with one letter then break over several turns rather than all in one, so a stage's stars are earned.
    /// </summary>
    public int Vary { get; set; }
    /// <summary>What this stage is the first to show (a kind, or kinds together), as its 'teaches' line says; null for none.</summary>
    public string? Teaches { get; set; }
    public int TeachesLine { get; set; }
    public Dictionary<char, Key> Keys { get; } = [];
    /// <summary>The picture as drawn, one copy.</summary>
    public List<string> Drawn { get; } = [];

    /// <summary>The rows of the stage, top row first: the drawn picture, as many times over as it is repeated.</summary>
    public IReadOnlyList<string> Rows => Enumerable.Range(0, Repeat)
        .SelectMany(copy => copy == 0 ? Drawn : Enumerable.Repeat(new string('.', Columns), RepeatGap).Concat(Drawn)).ToList();

    /// <summary>Rows of the stage text: the picture, the gap under it, and enough more to fill the view.</summary>
    public int Height => Rows.Count + Math.Max(Gap, VisibleRows - Rows.Count);

    /// <summary>The special kinds (blasts, lasers, extra balls, inert blocks) the stage holds.</summary>
    public SortedSet<int> SpecialKinds => new(Cells().Select(c => c.Id).Where(id => id > 6));

    /// <summary>The two- and three-star scores: stages 1 and 2 are lenient, as the game counts them.</summary>
    public (int two, int three) StarScores => Number < 3 ? (10 * Numbered / 2, 10 * Numbered) : (20 * Numbered, 40 * Numbered);

    public int Numbered => Cells().Count(c => c.Id is >= 1 and <= 10);
    public int TotalCount => Cells().Where(c => c.Id is >= 1 and <= 10).Sum(c => c.Count);

    /// <summary>Every cell, top row first, as (id, count); '.' is empty.</summary>
    public IEnumerable<(int Id, int Count)> Cells()
    {
        var rows = Rows;
        for (var r = 0; r < rows.Count; r++)
        {
            var fromBottom = rows.Count - 1 - r;
            for (var col = 0; col < rows[r].Length; col++)
            {
                var ch = rows[r][col];
                if (ch == '.') { yield return (0, 0); continue; }
                var k = Keys[ch];
                var scale = k.Id is >= 7 and <= 10 ? Scale * BlastScale / 100 : Scale;
                if (Vary > 0) scale = scale * (100 + Vary * Spread(Number, r, col) / 1000) / 100;
                yield return (k.Id, k.Id is >= 1 and <= 10 ? Math.Max(1, (k.Count + k.Rise * fromBottom) * scale / 100) : 0);
            }
        }
    }

    /// <summary>A fixed number from -1000 to 1000 for a cell of a stage: an integer hash, so every build writes the same texts.</summary>
    private static int Spread(int stage, int row, int column)
    {
        var h = (uint)(stage * 73856093) ^ (uint)(row * 19349663) ^ (uint)(column * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (int)(h % 2001) - 1000;
    }
}

/// <summary>
/// Reads picture files. A file holds stages one after another:
/// <code>
/// stage 11 Row blast           number and name
/// teaches the row blast (7)    the first stage to show a kind (or kinds together), and shows it alone
/// gap 5                        empty rows under the picture (default 5)
/// scale 120                    percent applied to every count (default 100)
/// repeat 2 1                   the picture stacked that many times, for a stage taller than the view (default 1),
///                              optionally with that many empty rows between the copies (default 0)
/// blasts 150                   percent applied on top of the scale to the blasts' counts (default 100)
/// vary 40                      each count up to that percent more or less, fixed per cell (default 0)
/// key # 1 12                   letter, block kind, count
/// key = 3 10 2                 ... and optionally how much the count grows per row from the picture's bottom
/// .#######.                    the picture: nine letters a row, top row first, '.' empty
/// </code>
/// Lines starting with // are comments.
/// </summary>
public static class PictureReader
{
    private static readonly HashSet<int> PlacedKinds = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 18, 19, 20, 21, 22];

    public static List<StagePicture> Read(string file, string text)
    {
        var stages = new List<StagePicture>();
        StagePicture? current = null;
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            var where = $"{Path.GetFileName(file)} line {i + 1}";
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "stage":
                    if (current != null) stages.Add(Finish(current, where));
                    current = new StagePicture(file, Number(words, 1, where), string.Join(' ', words.Skip(2)));
                    break;
                case "gap":
                    Need(current, where).Gap = Number(words, 1, where);
                    break;
                case "scale":
                    Need(current, where).Scale = Number(words, 1, where);
                    break;
                case "repeat":
                    var copies = Number(words, 1, where);
                    if (copies < 1) throw new PictureException($"{where}: repeat needs at least 1");
                    Need(current, where).Repeat = copies;
                    if (words.Length > 2) current!.RepeatGap = Number(words, 2, where);
                    break;
                case "blasts":
                    Need(current, where).BlastScale = Number(words, 1, where);
                    break;
                case "vary":
                    var vary = Number(words, 1, where);
                    if (vary > 90) throw new PictureException($"{where}: vary runs from 0 to 90 percent");
                    Need(current, where).Vary = vary;
                    break;
                case "teaches":
                    var t = Need(current, where);
                    if (words.Length < 2) throw new PictureException($"{where}: say what the stage teaches, as 'teaches WHAT'");
                    t.Teaches = string.Join(' ', words.Skip(1));
                    t.TeachesLine = i + 1;
                    break;
                case "key":
                    var s = Need(current, where);
                    if (words.Length < 4 || words[1].Length != 1 || words[1][0] == '.')
                        throw new PictureException($"{where}: a key is 'key LETTER KIND COUNT [RISE]'");
                    var id = Number(words, 2, where);
                    if (!PlacedKinds.Contains(id)) throw new PictureException($"{where}: kind {id} is not one the board places");
                    s.Keys[words[1][0]] = new Key(id, Number(words, 3, where), words.Length > 4 ? Number(words, 4, where) : 0);
                    break;
                default:
                    var p = Need(current, where);
                    if (line.Length != StagePicture.Columns)
                        throw new PictureException($"{where}: a picture row has {StagePicture.Columns} letters, this one {line.Length}");
                    foreach (var ch in line)
                        if (ch != '.' && !p.Keys.ContainsKey(ch))
                            throw new PictureException($"{where}: letter '{ch}' has no key");
                    p.Drawn.Add(line);
                    break;
            }
        }
        if (current != null) stages.Add(Finish(current, Path.GetFileName(file) + " at its end"));
        return stages;
    }

    /// <summary>The stages must run on from 1 without a gap or a repeat.</summary>
    public static void CheckNumbering(List<StagePicture> stages)
    {
        stages.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (var i = 0; i < stages.Count; i++)
            if (stages[i].Number != 1 + i)
                throw new PictureException($"stage {1 + i} is {(stages[i].Number > 1 + i ? "missing" : "drawn twice")} (next found: {stages[i].Number} in {Path.GetFileName(stages[i].File)})");
    }

    /// <summary>
    /// One idea at a time: a special kind first turns up in a stage that says what it teaches and holds no
    /// special kind met before, so the player sees it alone (or with the kinds it is taught together with)
    /// before it is mixed with others. A stage may also teach an idea that needs no new kind (a tall stage).
    /// </summary>
    public static void CheckTeaching(IEnumerable<StagePicture> stagesInOrder)
    {
        var seen = new HashSet<int>();
        foreach (var s in stagesInOrder)
        {
            var kinds = s.SpecialKinds;
            var fresh = kinds.Where(k => !seen.Contains(k)).ToList();
            var where = $"{Path.GetFileName(s.File)}, stage {s.Number}";
            if (fresh.Count > 0 && s.Teaches == null)
                throw new PictureException($"{where}: kind {string.Join(", ", fresh)} appears here first; say so with a 'teaches' line");
            if (fresh.Count > 0 && fresh.Count < kinds.Count)
                throw new PictureException($"{where}: kind {string.Join(", ", fresh)} appears first beside kinds met before ({string.Join(", ", kinds.Except(fresh))}); show it alone first");
            seen.UnionWith(kinds);
        }
    }

    private static StagePicture Finish(StagePicture s, string where)
    {
        if (s.Rows.Count == 0) throw new PictureException($"{where}: stage {s.Number} has no picture");
        if (s.Numbered == 0) throw new PictureException($"{where}: stage {s.Number} has no numbered block to break");
        foreach (var (id, count) in s.Cells())
            if (id is >= 1 and <= 10 && count is < 1 or > 999)
                throw new PictureException($"{where}: stage {s.Number} has a count of {count}; counts run from 1 to 999");
        return s;
    }

    private static StagePicture Need(StagePicture? s, string where) =>
        s ?? throw new PictureException($"{where}: start with a 'stage N name' line");

    private static int Number(string[] words, int at, string where) =>
        words.Length > at && int.TryParse(words[at], NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new PictureException($"{where}: expected a whole number as word {at + 1}");
}

/// <summary>Writes a picture as the game's stage text: the id grid, a 'c' line, then the count grid.</summary>
public static class StageWriter
{
    public static string Write(StagePicture s)
    {
        var gap = s.Height - s.Rows.Count;
        var cells = s.Cells().ToList();
        var sb = new StringBuilder();
        Grid(sb, cells, s.Rows.Count, gap, c => c.Id);
        sb.Append("c\n");
        Grid(sb, cells, s.Rows.Count, gap, c => c.Count);
        return sb.ToString();
    }

    private static void Grid(StringBuilder sb, List<(int Id, int Count)> cells, int rows, int gap, Func<(int Id, int Count), int> pick)
    {
        for (var r = 0; r < rows + gap; r++)
        {
            for (var k = 0; k < StagePicture.Columns; k++)
                sb.Append(r < rows ? pick(cells[r * StagePicture.Columns + k]).ToString(CultureInfo.InvariantCulture) : "0").Append(',');
            sb.Append('\n');
        }
    }
}

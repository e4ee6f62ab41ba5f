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
    public Dictionary<char, Key> Keys { get; } = [];
    public List<string> Rows { get; } = [];

    /// <summary>Rows of the stage text: the picture, the gap under it, and enough more to fill the view.</summary>
    public int Height => Rows.Count + Math.Max(Gap, VisibleRows - Rows.Count);

    public int Numbered => Cells().Count(c => c.Id is >= 1 and <= 10);
    public int TotalCount => Cells().Where(c => c.Id is >= 1 and <= 10).Sum(c => c.Count);

    /// <summary>Every cell, top row first, as (id, count); '.' is empty.</summary>
    public IEnumerable<(int Id, int Count)> Cells()
    {
        for (var r = 0; r < Rows.Count; r++)
        {
            var fromBottom = Rows.Count - 1 - r;
            foreach (var ch in Rows[r])
            {
                if (ch == '.') { yield return (0, 0); continue; }
                var k = Keys[ch];
                yield return (k.Id, k.Id is >= 1 and <= 10 ? Math.Max(1, (k.Count + k.Rise * fromBottom) * Scale / 100) : 0);
            }
        }
    }
}

/// <summary>
/// Reads picture files. A file holds stages one after another:
/// <code>
/// stage 11 Row blast           number and name
/// gap 5                        empty rows under the picture (default 5)
/// scale 120                    percent applied to every count (default 100)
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
                    p.Rows.Add(line);
                    break;
            }
        }
        if (current != null) stages.Add(Finish(current, Path.GetFileName(file) + " at its end"));
        return stages;
    }

    /// <summary>The stages must run on from 11 without a gap or a repeat.</summary>
    public static void CheckNumbering(List<StagePicture> stages)
    {
        stages.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (var i = 0; i < stages.Count; i++)
            if (stages[i].Number != 11 + i)
                throw new PictureException($"stage {11 + i} is {(stages[i].Number > 11 + i ? "missing" : "drawn twice")} (next found: {stages[i].Number} in {Path.GetFileName(stages[i].File)})");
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

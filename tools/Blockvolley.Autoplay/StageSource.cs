using System.Globalization;
using System.Text.RegularExpressions;
using Blockvolley.Game;

namespace Blockvolley.Autoplay;

/// <summary>One stage text to check: its number in the game, where it came from (for messages) and the text.</summary>
internal sealed record StageSource(int Number, string File, string Text)
{
    private const string StagesFolder = "src/Blockvolley.Game/Content/Stages";

    /// <summary>
    /// Stage <paramref name="number"/>: the file in the checkout when there is one (so a designer sees an edit
    /// without a build), else the text built into the game; null when neither exists.
    /// </summary>
    public static StageSource? Stage(int number)
    {
        var name = "mapdata" + number.ToString(CultureInfo.InvariantCulture);
        if (FindStagesFolder() is { } folder && Path.Combine(folder, name + ".txt") is var path && System.IO.File.Exists(path))
            return new StageSource(number, Path.GetRelativePath(Directory.GetCurrentDirectory(), path), System.IO.File.ReadAllText(path));
        using var stream = typeof(GameScenes).Assembly.GetManifestResourceStream("Stages." + name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return new StageSource(number, name + " (built in)", reader.ReadToEnd());
    }

    /// <summary>A stage text at <paramref name="path"/>, played as the stage its name gives (mapdata12.txt is 12), else as stage 3.</summary>
    public static StageSource FromFile(string path)
    {
        var m = Regex.Match(Path.GetFileName(path), @"^mapdata(\d{1,3})\.txt$", RegexOptions.IgnoreCase);
        var number = m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 3;
        return new StageSource(number, path, ReadAtMost(path, 4 * Game.Stage.StageData.MaxTextLength));
    }

    // An oversized file is read only far enough for the reader to refuse it.
    private static string ReadAtMost(string path, int chars)
    {
        using var reader = new StreamReader(path);
        var buffer = new char[chars];
        var n = reader.ReadBlock(buffer, 0, chars);
        return new string(buffer, 0, n);
    }

    private static string? FindStagesFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, StagesFolder);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}

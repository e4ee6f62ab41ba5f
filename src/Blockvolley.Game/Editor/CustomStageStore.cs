using System.Text;

namespace Blockvolley.Game.Editor;

/// <summary>One player-made stage as kept on disk.</summary>
public sealed record CustomStage(string Name, string Text)
{
    /// <summary>What its proof and best stars are kept under: they hold for exactly this text.</summary>
    public string Fingerprint { get; } = StageDraft.Fingerprint(Text);
}

/// <summary>
/// The player's own stages: one stage text per file in a folder of the data directory, named by the
/// stage's name. Files are written aside and moved over, so a crash never leaves half a stage; a file that
/// does not read as a stage is listed as unreadable and never overwritten unasked. Files the player names
/// for import and export go through <see cref="PlayerFile"/>, which opens nothing but regular files and
/// reads no more than a stage can hold.
/// </summary>
public sealed class CustomStageStore
{
    public const string FolderName = "stages";
    public const string Extension = ".txt";

    /// <summary>A name fits on a list row; longer ones are cut.</summary>
    public const int MaxNameLength = 32;

    /// <summary>Stages kept at most: the list stays quick to read and a runaway import cannot fill a disk.</summary>
    public const int MaxStages = 500;

    private readonly string? _folder;
    private readonly SortedDictionary<string, string> _inMemory = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A store in <paramref name="dataDirectory"/>/stages, or in memory only when it is null (saves kept in memory).</summary>
    public CustomStageStore(string? dataDirectory) =>
        _folder = dataDirectory == null ? null : Path.Combine(dataDirectory, FolderName);

    public readonly record struct Outcome(bool Ok, string Message, bool NeedsConfirmation = false, string? Name = null);

    /// <summary>The stages kept, by name; files that do not read as a stage come back with their problem.</summary>
    public IReadOnlyList<(string name, CustomStage? stage, string? problem)> List()
    {
        var list = new List<(string, CustomStage?, string?)>();
        if (_folder == null)
        {
            foreach (var (name, text) in _inMemory) list.Add((name, new CustomStage(name, text), null));
            return list;
        }
        if (!Directory.Exists(_folder)) return list;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(_folder, "*" + Extension).Order(StringComparer.OrdinalIgnoreCase).Take(MaxStages).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!PlayerFile.TryReadText(file, StageFileBytes, out var text, out var problem))
                list.Add((name, null, problem));
            else if (!StageEditorRules.TryRead(text, out _, out problem))
                list.Add((name, null, problem));
            else
                list.Add((name, new CustomStage(name, text), null));
        }
        return list;
    }

    public CustomStage? Find(string name) =>
        List().FirstOrDefault(e => string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase)).stage;

    public bool Exists(string name) =>
        _folder == null ? _inMemory.ContainsKey(name) : File.Exists(PathOf(name));

    /// <summary>A name no kept stage has yet: "My stage 1", "My stage 2", …</summary>
    public string NewName()
    {
        for (var i = 1; ; i++)
        {
            var name = "My stage " + i;
            if (!Exists(name)) return name;
        }
    }

    /// <summary>Keeps <paramref name="text"/> under <paramref name="name"/>, replacing what was kept under it.</summary>
    public Outcome Save(string name, string text)
    {
        name = CleanName(name);
        if (name.Length == 0) return new Outcome(false, "Give the stage a name first.");
        if (!StageEditorRules.TryRead(text, out _, out var problem)) return new Outcome(false, problem);
        if (!Exists(name) && Count() >= MaxStages) return new Outcome(false, $"You keep {MaxStages} stages already: delete one first.");
        if (_folder == null)
        {
            _inMemory[name] = text;
            return new Outcome(true, "Saved as " + name + ".", Name: name);
        }
        try { Directory.CreateDirectory(_folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(false, "Could not make the stages folder: " + e.Message);
        }
        if (!PlayerFile.TryWrite(PathOf(name), text, out problem)) return new Outcome(false, "Could not save the stage: " + problem);
        return new Outcome(true, "Saved as " + name + ".", Name: name);
    }

    public bool Delete(string name)
    {
        if (_folder == null) return _inMemory.Remove(name);
        try
        {
            if (!File.Exists(PathOf(name))) return false;
            File.Delete(PathOf(name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Reads a stage text from a file the player names and keeps it under the file's own name. A stage of
    /// that name already kept is replaced only when <paramref name="overwrite"/> says so; else the outcome
    /// asks first.
    /// </summary>
    public Outcome Import(string typedPath, bool overwrite)
    {
        if (!PlayerFile.TryResolve(typedPath, out var path, out var problem)) return new Outcome(false, problem);
        if (!PlayerFile.TryReadText(path, StageFileBytes, out var text, out problem)) return new Outcome(false, problem + " Nothing was changed.");
        if (!StageEditorRules.TryRead(text, out _, out problem)) return new Outcome(false, problem + " Nothing was changed.");
        var name = CleanName(Path.GetFileNameWithoutExtension(path));
        if (name.Length == 0) name = NewName();
        if (Exists(name) && !overwrite)
            return new Outcome(false, $"You already keep a stage called {name}. Replace it?", NeedsConfirmation: true, Name: name);
        var saved = Save(name, text);
        return saved.Ok ? new Outcome(true, "Imported " + name + ".", Name: name) : saved;
    }

    /// <summary>
    /// Writes a kept stage to a file the player names. An existing file is replaced only when it is a stage
    /// text itself and <paramref name="overwrite"/> says so.
    /// </summary>
    public Outcome Export(string name, string typedPath, bool overwrite)
    {
        var stage = Find(name);
        if (stage == null) return new Outcome(false, "There is no stage called " + name + ".");
        if (!PlayerFile.TryResolve(typedPath, out var path, out var problem)) return new Outcome(false, problem);
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return new Outcome(false, "There is no folder " + folder + ".");
        if (!Engine.Storage.RegularFile.CanWrite(path, out problem)) return new Outcome(false, problem);
        if (File.Exists(path))
        {
            if (!PlayerFile.TryReadText(path, StageFileBytes, out var existing, out _) || !StageEditorRules.TryRead(existing, out _, out _))
                return new Outcome(false, "Something that is not a stage is already there: choose another name.");
            if (!overwrite) return new Outcome(false, path + " is there already. Replace it?", NeedsConfirmation: true, Name: name);
        }
        if (!PlayerFile.TryWrite(path, stage.Text, out problem)) return new Outcome(false, problem);
        return new Outcome(true, "Stage saved to " + path + ".");
    }

    /// <summary>
    /// A name that is safe as a file name everywhere: letters, digits, spaces, dashes and underscores,
    /// trimmed and cut to <see cref="MaxNameLength"/>; anything else goes.
    /// </summary>
    public static string CleanName(string? raw)
    {
        var s = new StringBuilder();
        foreach (var ch in raw ?? "")
            if (char.IsAsciiLetterOrDigit(ch) || ch is ' ' or '-' or '_') s.Append(ch);
        var name = s.ToString().Trim();
        return name.Length > MaxNameLength ? name[..MaxNameLength].TrimEnd() : name;
    }

    // A stage text can never be longer than the reader takes.
    private const int StageFileBytes = Stage.StageData.MaxTextLength;

    private int Count() => _folder == null ? _inMemory.Count : List().Count;

    private string PathOf(string name) => Path.Combine(_folder!, name + Extension);
}

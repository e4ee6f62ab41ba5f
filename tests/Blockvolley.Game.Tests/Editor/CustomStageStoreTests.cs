/*
 * Runs the store of the player's stages against real files in two temporary folders, one as the
 * game's data folder and one as a place outside it. Import takes in a file from outside under its
 * file name, Export writes one back out, and both hand over an outcome that is done, refused with
 * a message or waiting for confirmation. The tests then read the store or the disk again to see
 * what a refused or unconfirmed call left in place. Proofs and stars are kept apart from the
 * files, in a session's preferences, keyed by a fingerprint of the stage text.
 */
using Blockvolley.Game.Editor;
using Blockvolley.Game.Stage;
using static Blockvolley.Game.Testing.StageTexts;

namespace Blockvolley.Game.Tests.Editor;

/// <summary>The player's own stages on disk: kept whole, imported only when they read, never replaced unasked.</summary>
public sealed class CustomStageStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets empty folders of its own and
    /// Dispose removes them afterwards.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("blockvolley-stages-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("blockvolley-share-").FullName;
    private static readonly string Good = FromRows(". 3:4 .", "1:2 . 7:5");

    public void Dispose()
    {
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Writes whichever content is given and returns the path; with neither, no file is created.
    /// </summary>
    private string Outside(string name, string? text = null, byte[]? bytes = null)
    {
        var path = Path.Combine(_outside, name);
        if (text != null) File.WriteAllText(path, text);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_saved_stage_is_listed_with_its_text_and_a_broken_file_beside_it_is_named_not_lost()
    {
        var store = new CustomStageStore(_data);
        Assert.True(store.Save("Tower", Good).Ok);
        File.WriteAllText(Path.Combine(_data, CustomStageStore.FolderName, "Scribble.txt"), "not a stage");

        var list = store.List();
        // The order matters: list[0] and list[1] below rely on Scribble coming before Tower.
        Assert.Equal(["Scribble", "Tower"], list.Select(e => e.name));
        Assert.Equal(Good, list[1].stage!.Text);
        Assert.Null(list[0].stage);
        Assert.Contains("Not a stage text", list[0].problem);
        Assert.Equal("not a stage", File.ReadAllText(Path.Combine(_data, CustomStageStore.FolderName, "Scribble.txt")));
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, CustomStageStore.FolderName), "*.tmp"));
    }

    /// <summary>
    /// The first value is a label that the test turns into a path, since the temporary folder's
    /// name is known only at run time; the second is a part of the expected message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "nothing there", "There is no file" },
        { "relative", "full path" },
        { "folder", "That is a folder" },
        { "binary", "not text" },
        { "huge", "That file is too big" },
        { "iron", "kind 11" },
        { "no c", "no 'c'" },
        { "device", "a device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_import_that_is_not_a_stage_is_refused_with_its_reason_and_changes_nothing(string what, string reason)
    {
        var store = new CustomStageStore(_data);
        // A stage already in the store shows that a refusal neither adds to it nor removes from
        // it.
        store.Save("Kept", Good);
        var typed = what switch
        {
            "nothing there" => Path.Combine(_outside, "missing.txt"),
            "relative" => "stages/mine.txt",
            "folder" => _outside,
            "binary" => Outside("binary.txt", bytes: [0xFF, 0xFE, 0x00, 0xC3, 0x28]),
            "huge" => Outside("huge.txt", text: new string('1', StageData.MaxTextLength + 1)),
            "iron" => Outside("iron.txt", text: "11,\nc\n0,\n"),
            "device" => "/dev/zero", // read as a file it would never end
            _ => Outside("noc.txt", text: "1,2,3,\n"),
        };
        var outcome = store.Import(typed, overwrite: false);
        Assert.False(outcome.Ok);
        Assert.Contains(reason, outcome.Message);
        Assert.Equal(["Kept"], store.List().Select(e => e.name));
    }

    [Fact]
    public void An_import_under_a_kept_name_asks_first_and_replaces_only_when_told()
    {
        var store = new CustomStageStore(_data);
        store.Save("Tower", Good);
        var other = FromRows("5:9 5:9 5:9");
        var path = Outside("Tower.txt", text: "\uFEFF" + other); // a byte-order mark from a text editor is no fault

        var asked = store.Import(path, overwrite: false);
        Assert.True(asked.NeedsConfirmation);
        Assert.Equal(Good, store.Find("Tower")!.Text);

        Assert.True(store.Import(path, overwrite: true).Ok);
        // The stored text equals the one without the mark, so the import drops it.
        Assert.Equal(other, store.Find("Tower")!.Text);
    }

    [Fact]
    public void An_export_never_replaces_a_file_that_is_not_a_stage_and_asks_before_replacing_one_that_is()
    {
        var store = new CustomStageStore(_data);
        store.Save("Tower", Good);
        var notes = Outside("notes.txt", text: "my notes");
        // Permission to overwrite covers stage files only, so the notes survive even with
        // overwrite set.
        Assert.False(store.Export("Tower", notes, overwrite: true).Ok);
        Assert.Equal("my notes", File.ReadAllText(notes));
        Assert.Contains("not a regular file", store.Export("Tower", "/dev/null", overwrite: true).Message);

        var shared = Path.Combine(_outside, "tower-share.txt");
        Assert.True(store.Export("Tower", shared, overwrite: false).Ok);
        Assert.Equal(Good, File.ReadAllText(shared));
        // The file now holds a stage, so this call asks where the notes were refused outright.
        Assert.True(store.Export("Tower", shared, overwrite: false).NeedsConfirmation);
        Assert.True(store.Export("Tower", shared, overwrite: true).Ok);
    }

    /// <summary>
    /// Dots, slashes and the exclamation mark are dropped and the ends trimmed, while both spaces
    /// inside the name stay.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("  My  tower!  ", "My  tower")]
    [InlineData("<>:|?*", "")]
    public void A_stage_name_is_a_plain_file_name_in_the_stages_folder(string raw, string clean) =>
        Assert.Equal(clean, CustomStageStore.CleanName(raw));

    [Fact]
    public void Proofs_and_stars_belong_to_the_exact_text_and_a_damaged_value_proves_nothing()
    {
        using var session = new GameSession();
        var progress = new CustomStageProgress(session.Context.Prefs);
        var fingerprint = StageDraft.Fingerprint(Good);
        progress.RecordProof(fingerprint, new ProofSummary(5, 5, 7.4, 2, 3));
        Assert.True(progress.Proof(fingerprint)!.Proven);
        // One added line break gives another fingerprint, so an edited stage has to be proven
        // again.
        Assert.Null(progress.Proof(StageDraft.Fingerprint(Good + "\n")));

        Assert.True(progress.RecordStars(fingerprint, 2));
        Assert.False(progress.RecordStars(fingerprint, 1));
        Assert.Equal(2, progress.BestStars(fingerprint));

        // Overwrites the stored proof with a value whose third field is not a number.
        session.Context.Prefs.SetString("custom_stage_proof_" + fingerprint, "5;9;x;2;3");
        Assert.Null(progress.Proof(fingerprint));
    }
}

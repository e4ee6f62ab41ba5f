/*
 * Checks that the font search yields a usable file path or null, from the machine's own fonts and
 * from a given candidate list. The first two tests depend on what is installed and pass without
 * checking more when nothing is found; the last one builds its own files in a temporary folder
 * that Dispose deletes.
 */
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.Tests.Rendering;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bv-font").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_machine_font_is_an_existing_truetype_file_or_none()
    {
        var found = FontLocator.Find();
        if (found == null) return;
        Assert.True(File.Exists(found), found);
        Assert.Contains(Path.GetExtension(found).ToLowerInvariant(), new[] { ".ttf", ".otf" });
    }

    [Fact]
    public void Fontconfig_asked_in_process_picks_what_fc_match_picks()
    {
        var fromProcess = FontLocator.RunFcMatch();
        var fromLibrary = FontconfigLibrary.Match(FontLocator.Pattern);
        // Where fc-match is installed its library is too, and the two must name the same file.
        if (fromProcess == null) return;
        // A null from the library fails here too, since fc-match has already named a file.
        Assert.Equal(fromProcess, fromLibrary);
    }

    [Fact]
    public void Candidates_are_taken_in_order_skipping_missing_and_unloadable_files()
    {
        var missing = Path.Combine(_dir, "Missing.ttf");
        var bitmap = Path.Combine(_dir, "Fixed.pcf");
        var first = Path.Combine(_dir, "First.ttf");
        var second = Path.Combine(_dir, "Second.OTF");
        // One zero byte is no font, so the choice below rests on the file's existence and
        // extension, with .OTF accepted in capitals.
        foreach (var f in new[] { bitmap, first, second }) File.WriteAllBytes(f, [0]);

        Assert.Equal(first, FontLocator.Find(askFontconfig: false, [missing, bitmap, "", first, second]));
        Assert.Equal(second, FontLocator.Find(askFontconfig: false, [missing, second]));
        Assert.Null(FontLocator.Find(askFontconfig: false, [missing, bitmap]));
    }
}

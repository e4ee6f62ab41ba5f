using System.Text;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Editor;

/// <summary>
/// Files the player names for a stage's import and export: the same path rules as the profile's, a read
/// capped at what the caller expects, text only, and writes that go aside first and are moved over.
/// </summary>
public static class PlayerFile
{
    /// <inheritdoc cref="ProfileFile.TryResolve"/>
    public static bool TryResolve(string typed, out string path, out string problem) => ProfileFile.TryResolve(typed, out path, out problem);

    /// <summary>Reads the file as UTF-8 text of at most <paramref name="maxBytes"/>; a byte-order mark is dropped.</summary>
    public static bool TryReadText(string path, int maxBytes, out string text, out string problem)
    {
        text = "";
        problem = "";
        if (!File.Exists(path)) { problem = "There is no file at " + path + "."; return false; }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            // Up to the cap and one byte more, whatever the file claims to hold.
            var buffer = new byte[maxBytes + 1];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            if (read > maxBytes) { problem = "That file is far too big to be a stage."; return false; }
            var start = read >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, start, read - start);
            return true;
        }
        catch (DecoderFallbackException) { problem = "That file is not text."; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "Could not read the file: " + e.Message; }
        return false;
    }

    /// <summary>Writes <paramref name="text"/> beside <paramref name="path"/> and moves it over, so no reader ever sees half of it.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

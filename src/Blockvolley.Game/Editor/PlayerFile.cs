using System.Text;
using Blockvolley.Engine.Storage;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Editor;

/// <summary>
/// Files the player names for a stage's import and export, under the profile file's rules: a full path, a
/// plain file only (never a pipe, a device or a folder, and nothing opened in a way that can wait), a read
/// capped at what the caller expects, and writes that go aside first and are moved over.
/// </summary>
public static class PlayerFile
{
    /// <inheritdoc cref="ProfileFile.TryResolve"/>
    public static bool TryResolve(string typed, out string path, out string problem) => ProfileFile.TryResolve(typed, out path, out problem);

    /// <summary>Reads the plain file at <paramref name="path"/> as UTF-8 text of at most <paramref name="maxBytes"/>; a byte-order mark is dropped.</summary>
    public static bool TryReadText(string path, int maxBytes, out string text, out string problem) =>
        RegularFile.TryReadText(path, maxBytes, out text, out problem);

    /// <summary>Writes <paramref name="text"/> beside <paramref name="path"/> and moves it over, so no reader ever sees half of it.</summary>
    public static bool TryWrite(string path, string text, out string problem) =>
        RegularFile.TryWriteAside(path, new UTF8Encoding(false).GetBytes(text), out problem);
}

using System.ComponentModel;
using System.Diagnostics;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// Finds a bold sans-serif TrueType font on this machine, since the game ships none: fontconfig's
/// choice first, then places where common fonts are installed. Null when there is none; the host
/// then falls back to its built-in font.
/// </summary>
public static class FontLocator
{
    private static readonly TimeSpan FontconfigTimeout = TimeSpan.FromSeconds(3);

    public static readonly IReadOnlyList<string> WellKnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    /// <summary>The font to draw text with, or null.</summary>
    public static string? Find() => Find(askFontconfig: true, WellKnownPaths);

    public static string? Find(bool askFontconfig, IEnumerable<string> candidates)
    {
        if (askFontconfig && Usable(AskFontconfig()) is { } chosen) return chosen;
        foreach (var path in candidates)
            if (Usable(path) is { } found) return found;
        return null;
    }

    /// <summary>Only TrueType and OpenType files that exist: the drawing library loads nothing else.</summary>
    internal static string? Usable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var ext = Path.GetExtension(path);
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return null;
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// fontconfig's pick for <see cref="Pattern"/>: from the library in this process where it is installed (the
    /// same answer as fc-match, without a process to start and wait for), else from fc-match.
    /// </summary>
    private static string? AskFontconfig() => FontconfigLibrary.Match(Pattern) ?? RunFcMatch();

    internal const string Pattern = "sans-serif:bold";

    /// <summary>fc-match's pick, run directly (no shell) and given up after a few seconds.</summary>
    internal static string? RunFcMatch()
    {
        var info = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}");
        info.ArgumentList.Add(Pattern);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(FontconfigTimeout))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 && output.Wait(FontconfigTimeout) ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return null; // no fontconfig on this system
        }
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Blockvolley.Autoplay;

/// <summary>
/// Every chosen stage's opening board as the game draws it, side by side in one picture: the desktop
/// build opens each stage in its own window on the display it is given (Xvfb, see tools/stage-sheet),
/// saves the view, and the views are shrunk and laid out ten to a row, in stage order.
/// </summary>
internal static class ContactSheet
{
    public const int Columns = 10, Shrink = 3, Gap = 6;

    /// <summary>Frames a stage runs before its picture is taken: the loading cover has faded by then.</summary>
    public const int Frames = 60;

    public static int Make(IReadOnlyList<int> stages, string output, int jobs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("autoplay: the contact sheet opens game windows and needs a display: run tools/stage-sheet, or this under xvfb-run");
            return 2;
        }
        var root = RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("autoplay: the contact sheet is made from a checkout of the game; run it inside one");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        // Built now, so the pictures show the stage files as they stand.
        if (Run("dotnet", ["build", "-c", "Release", "-nologo", "-v", "q", Path.Combine(root, "src", "Blockvolley.Desktop")], out var buildLog) != 0)
        {
            Console.Error.WriteLine("autoplay: the desktop build failed:\n" + buildLog);
            return 1;
        }
        var desktop = Directory.GetFiles(Path.Combine(root, "src", "Blockvolley.Desktop", "bin", "Release"), "Blockvolley.dll", SearchOption.AllDirectories).FirstOrDefault();
        if (desktop == null)
        {
            Console.Error.WriteLine("autoplay: no desktop build found after building it");
            return 1;
        }

        var shots = Directory.CreateTempSubdirectory("blockvolley-sheet-").FullName;
        try
        {
            var failed = new List<string>();
            // Each window draws in software under Xvfb: a few at a time keep the machine usable.
            Parallel.ForEach(stages, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(jobs, 6)) }, n =>
            {
                var name = n.ToString(CultureInfo.InvariantCulture);
                var shot = Path.Combine(shots, name + ".png");
                var code = Run("dotnet", [desktop, "--scene", "Level", "--stage", name, "--frames", Frames.ToString(CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--mute", "--data-dir", Path.Combine(shots, "data-" + name)], out var log);
                if (code != 0 || !File.Exists(shot))
                    lock (failed) failed.Add($"stage {n}: the desktop ended with {code}: {log.Trim()}");
            });
            foreach (var f in failed) Console.Error.WriteLine(f);

            var cells = stages.Where(n => File.Exists(Path.Combine(shots, n + ".png")))
                .Select(n => (n, image: Png.Read(Path.Combine(shots, n + ".png")).Shrink(Shrink))).ToList();
            if (cells.Count == 0) return 1;
            int cw = cells.Max(c => c.image.Width), ch = cells.Max(c => c.image.Height);
            var columns = Math.Min(Columns, cells.Count);
            var rows = (cells.Count + columns - 1) / columns;
            var sheet = new RgbImage(columns * (cw + Gap) + Gap, rows * (ch + Gap) + Gap);
            sheet.Fill(4, 6, 16);
            for (var i = 0; i < cells.Count; i++)
                sheet.Paste(cells[i].image, Gap + i % columns * (cw + Gap), Gap + i / columns * (ch + Gap));
            var full = Path.GetFullPath(output);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Png.Write(sheet, full);
            Console.WriteLine($"contact sheet: {output} ({cells.Count} stages, {columns} a row, {sheet.Width}x{sheet.Height})");
            Console.WriteLine($"contact sheet time: {clock.Elapsed.TotalSeconds:0.0} s");
            return failed.Count == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    private static int Run(string file, IEnumerable<string> arguments, out string output)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += stderr.Result;
        return p.ExitCode;
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Blockvolley.slnx"))) return dir.FullName;
        return null;
    }
}

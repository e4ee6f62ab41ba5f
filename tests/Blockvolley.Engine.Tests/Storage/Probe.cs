/*
 * Runs a helper program as a child process, so that tests can have a file written, locked or
 * abandoned by someone other than themselves. Start launches it with a mode and its arguments, and
 * after that the two sides keep in step by exchanging lines over standard input and output. A test
 * ends it by waiting for its exit code or by killing it, and Dispose kills it if it is still
 * running.
 */
using System.Diagnostics;
using System.Reflection;

namespace Blockvolley.Engine.Tests.Storage;

/// <summary>The preference store's second process (tools/PrefsProbe), built with this project.</summary>
internal sealed class Probe : IDisposable
{
    // A guard against a hung child, not a timing assertion.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly Process _process;

    private Probe(Process process) => _process = process;

    public static Probe Start(string mode, string dir, string prefix, int count)
    {
        // DOTNET_HOST_PATH, when set, names the dotnet host already in use; otherwise the one on
        // the search path is taken.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        // ArgumentList quotes each item separately, so a folder with spaces or an empty prefix
        // still arrives as one argument.
        foreach (var a in new[] { Location(), mode, dir, prefix, count.ToString() }) start.ArgumentList.Add(a);
        return new Probe(Process.Start(start) ?? throw new InvalidOperationException("the probe did not start"));
    }

    private static string Location()
    {
        // The path comes from metadata in the test assembly; Single throws if the entry is missing
        // or appears twice.
        var path = typeof(Probe).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PrefsProbe").Value;
        return path is { Length: > 0 } && File.Exists(path) ? path : throw new FileNotFoundException("the probe was not built", path);
    }

    /// <summary>
    /// Gives null once the child has closed its output, so a probe that died early fails the
    /// caller's comparison instead of waiting for the timeout.
    /// </summary>
    public string? ReadLine()
    {
        var line = _process.StandardOutput.ReadLineAsync();
        return line.Wait(Patience) ? line.Result : throw new TimeoutException("the probe said nothing");
    }

    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience)) throw new TimeoutException("the probe did not finish");
        return _process.ExitCode;
    }

    /// <summary>SIGKILL: no finaliser, no flush, no dispose runs in the probe.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: true);
        // Kill only asks for the end; waiting for it lets the system release the child's file
        // locks before the test goes on.
        _process.WaitForExit(Patience);
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }
}

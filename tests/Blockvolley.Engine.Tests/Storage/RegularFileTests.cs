using System.Diagnostics;
using System.Text;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Engine.Tests.Storage;

/// <summary>Paths the player names: read only when they are plain files, within a cap, and never waited on.</summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Makes a named pipe that no one writes to: an ordinary open of it waits for ever.</summary>
    public static string NamedPipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", new[] { path });
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>Runs <paramref name="call"/> off the test's thread, so a call that blocks fails the test instead of hanging it.</summary>
    private static T Unblocked<T>(Func<T> call)
    {
        var task = Task.Factory.StartNew(call, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the call waited on the file"); // a guard against a hang, not a timing check
        return task.Result;
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "pipe", "named pipe" },
        { "/dev/zero", "device" },
        { "/dev/null", "device" },
        { "folder", "folder" },
        { "missing", "There is no file at" },
        { "big", "too big" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_a_plain_file_within_the_cap_is_refused_at_once_with_a_reason(string what, string reason)
    {
        var path = what switch
        {
            "pipe" => NamedPipe(_dir.File("pipe")),
            "folder" => _dir.Path,
            "missing" => _dir.File("nothing"),
            "big" => _dir.File("big.json"),
            _ => what,
        };
        if (what == "big") File.WriteAllBytes(path, new byte[1025]);
        var (ok, problem) = Unblocked(() => (RegularFile.TryRead(path, 1024, out _, out var p), p));
        Assert.False(ok);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_plain_file_is_read_whole_and_a_byte_order_mark_is_not_part_of_its_text()
    {
        var path = _dir.File("profile.json");
        File.WriteAllText(path, "{\"a\":1}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.True(RegularFile.TryReadText(path, 1024, out var text, out var problem), problem);
        Assert.Equal("{\"a\":1}", text);
        File.WriteAllBytes(path, new byte[] { 0xC3, 0x28 });
        Assert.False(RegularFile.TryReadText(path, 1024, out _, out problem));
        Assert.Equal("That file is not text.", problem);
    }

    [Fact]
    public void Only_a_new_name_or_a_plain_file_may_be_written_and_a_pipe_is_never_opened_to_ask()
    {
        Assert.True(RegularFile.CanWrite(_dir.File("new.json"), out _));
        File.WriteAllText(_dir.File("old.json"), "{}");
        Assert.True(RegularFile.CanWrite(_dir.File("old.json"), out _));
        var pipe = NamedPipe(_dir.File("pipe"));
        var (ok, problem) = Unblocked(() => (RegularFile.CanWrite(pipe, out var p), p));
        Assert.False(ok);
        Assert.Contains("named pipe", problem, StringComparison.Ordinal);
        Assert.False(RegularFile.CanWrite("/dev/zero", out problem));
        Assert.Contains("device", problem, StringComparison.Ordinal);
    }
}

using System.Text;
using Microsoft.Win32.SafeHandles;
using Tmds.Linux;
using static Tmds.Linux.LibC;

namespace Blockvolley.Engine.Storage;

/// <summary>
/// Files the player or the command line names. Only a regular file is read, only up to a cap, and a path
/// is never opened in a way that can wait: a named pipe would hold an ordinary open until someone writes
/// to it, and a device such as /dev/zero never ends. On Linux the file is opened without blocking and its
/// type asked of the open file itself (so nothing can be swapped in between); elsewhere the platform has no
/// such files at ordinary paths and a plain open is used. Every refusal is a sentence to show.
/// </summary>
public static class RegularFile
{
    /// <summary>Why a read was refused, for a caller that words it its own way.</summary>
    public enum Refusal { None, Missing, NotRegular, TooBig, NotText, Unreadable }

    /// <summary>Reads the whole of the regular file at <paramref name="path"/> when it holds at most <paramref name="maxBytes"/>.</summary>
    public static bool TryRead(string path, int maxBytes, out byte[] bytes, out string problem) =>
        TryRead(path, maxBytes, out bytes, out problem, out _);

    public static bool TryRead(string path, int maxBytes, out byte[] bytes, out string problem, out Refusal why)
    {
        bytes = Array.Empty<byte>();
        why = Refusal.None;
        if (!TryOpen(path, out var handle, out problem, out why)) return false;
        using (handle)
        {
            try
            {
                using var stream = new FileStream(handle, FileAccess.Read, 1);
                // Up to the cap and one byte more, whatever the file claims to hold.
                var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(4096L, stream.Length + 1))];
                var read = 0;
                int n;
                while (read <= maxBytes)
                {
                    if (read == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                    if ((n = stream.Read(buffer, read, buffer.Length - read)) == 0) break;
                    read += n;
                }
                if (read > maxBytes)
                {
                    problem = $"That file is too big (over {Size(maxBytes)}).";
                    why = Refusal.TooBig;
                    return false;
                }
                bytes = buffer.AsSpan(0, read).ToArray();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "Could not read the file: " + e.Message;
                why = Refusal.Unreadable;
                return false;
            }
        }
    }

    /// <summary>As <see cref="TryRead"/>, as UTF-8 text; a byte-order mark at the start is not part of the text.</summary>
    public static bool TryReadText(string path, int maxBytes, out string text, out string problem) =>
        TryReadText(path, maxBytes, out text, out problem, out _);

    public static bool TryReadText(string path, int maxBytes, out string text, out string problem, out Refusal why)
    {
        text = "";
        if (!TryRead(path, maxBytes, out var bytes, out problem, out why)) return false;
        try
        {
            var body = bytes.AsSpan();
            if (body.StartsWith(Encoding.UTF8.Preamble)) body = body[Encoding.UTF8.Preamble.Length..];
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
            return true;
        }
        catch (DecoderFallbackException)
        {
            problem = "That file is not text.";
            why = Refusal.NotText;
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file at <paramref name="path"/>: aside first, then moved over, so a full
    /// disk or a crash never leaves half a file. The target must be new or a plain file; the aside file is made
    /// new (a leftover one removed first), so nothing already at either name is ever opened.
    /// </summary>
    public static bool TryWriteAside(string path, ReadOnlySpan<byte> bytes, out string problem)
    {
        if (!CanWrite(path, out problem)) return false;
        var temp = path + ".tmp";
        if (!CanWrite(temp, out problem)) return false;
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) stream.Write(bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException or ArgumentException) { }
            problem = "Could not write the file: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Whether a file may be written at <paramref name="path"/>: nothing is there yet, or a regular file is.
    /// Asks without opening, so a pipe there is never waited on.
    /// </summary>
    public static bool CanWrite(string path, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) problem = "That is a folder: name a file in it.";
            return problem.Length == 0;
        }
        var kind = KindAt(path, out var missing);
        if (missing || kind == S_IFREG) return true;
        problem = RefusalText(kind);
        return false;
    }

    private static bool TryOpen(string path, out SafeFileHandle handle, out string problem, out Refusal why)
    {
        handle = null!;
        problem = "";
        why = Refusal.None;
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) { problem = "That is a folder: name a file in it."; why = Refusal.NotRegular; return false; }
            if (!File.Exists(path)) { problem = "There is no file at " + path + "."; why = Refusal.Missing; return false; }
            try
            {
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "Could not open the file: " + e.Message;
                why = Refusal.Unreadable;
                return false;
            }
        }
        int fd;
        int error;
        unsafe
        {
            var name = NullTerminated(path);
            fixed (byte* p = name) fd = open(p, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, default);
            error = errno;
        }
        if (fd < 0)
        {
            problem = error == ENOENT ? "There is no file at " + path + "." : $"Could not open the file ({Describe(error)}).";
            why = error == ENOENT ? Refusal.Missing : Refusal.Unreadable;
            return false;
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        stat st;
        int rc;
        unsafe { rc = fstat(fd, &st); }
        var kind = rc == 0 ? (uint)st.st_mode & (uint)S_IFMT : 0;
        if (rc != 0 || kind != (uint)S_IFREG)
        {
            handle.Dispose();
            problem = rc != 0 ? "Could not tell what kind of file that is." : RefusalText((mode_t)kind);
            why = rc != 0 ? Refusal.Unreadable : Refusal.NotRegular;
            return false;
        }
        return true;
    }

    private static mode_t KindAt(string path, out bool missing)
    {
        stat st;
        int rc, error;
        unsafe
        {
            var name = NullTerminated(path);
            fixed (byte* p = name) rc = stat(p, &st);
            error = errno;
        }
        missing = rc != 0 && error == ENOENT;
        return rc == 0 ? (mode_t)((uint)st.st_mode & (uint)S_IFMT) : default;
    }

    private static string RefusalText(mode_t kind)
    {
        var what = (uint)kind switch
        {
            var k when k == (uint)S_IFDIR => "a folder",
            var k when k == (uint)S_IFIFO => "a named pipe",
            var k when k == (uint)S_IFCHR || k == (uint)S_IFBLK => "a device",
            var k when k == (uint)S_IFSOCK => "a socket",
            _ => "not a plain file",
        };
        return what == "a folder" ? "That is a folder: name a file in it." : $"That is {what}, not a regular file: name an ordinary file.";
    }

    private static byte[] NullTerminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private static string Describe(int error) => error switch
    {
        13 => "permission denied", // EACCES
        20 => "a part of the path is not a folder", // ENOTDIR
        40 => "too many links", // ELOOP
        _ => "error " + error,
    };

    private static string Size(int bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";
}

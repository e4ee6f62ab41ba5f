using System.Runtime.InteropServices;

namespace Blockvolley.Desktop;

/// <summary>
/// glibc gives each thread that calls malloc an arena of its own: 64 MB of address space mapped, trimmed and grown
/// with mmap, munmap and mprotect. Each of those calls holds the kernel's lock on the address space, which stops
/// every other thread's page faults while it lasts, and the window thread takes thousands of page faults while it
/// opens the window (the GL driver's libraries). The game's workers each made an arena in that time, and the window
/// opened several milliseconds later for it. The game's own native allocation is light, so a couple of arenas
/// serve every thread.
/// </summary>
internal static partial class MallocArenas
{
    private const int ArenaMax = -8; // M_ARENA_MAX in glibc's malloc.h
    private const int Arenas = 2;
    private const string Variable = "MALLOC_ARENA_MAX";

    /// <summary>Caps the arenas, unless this is not glibc or the environment already says how many.</summary>
    public static void Cap()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null) return;
        try
        {
            MallOpt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to cap): nothing to do.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}

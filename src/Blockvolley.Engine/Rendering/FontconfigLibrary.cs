using System.Runtime.InteropServices;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// fontconfig's font matching called in-process, as fc-match does it: the pattern is parsed, the configuration's
/// substitutions and the defaults are applied, and the best match's file is returned. Null where the library is
/// not installed or finds nothing, so the caller can try another way.
/// </summary>
internal static unsafe class FontconfigLibrary
{
    private const string Library = "libfontconfig.so.1";
    private const int FcMatchPattern = 0, FcResultMatch = 0;

    public static string? Match(string pattern)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (!NativeLibrary.TryLoad(Library, typeof(FontconfigLibrary).Assembly, null, out var lib)) return null;
        try
        {
            if (!TryGet(lib, "FcInitLoadConfigAndFonts", out var initConfig)
                || !TryGet(lib, "FcNameParse", out var nameParse)
                || !TryGet(lib, "FcConfigSubstitute", out var substitute)
                || !TryGet(lib, "FcDefaultSubstitute", out var defaults)
                || !TryGet(lib, "FcFontMatch", out var fontMatch)
                || !TryGet(lib, "FcPatternGetString", out var getString)
                || !TryGet(lib, "FcPatternDestroy", out var destroyPattern)
                || !TryGet(lib, "FcConfigDestroy", out var destroyConfig))
                return null;

            var config = ((delegate* unmanaged<nint>)initConfig)();
            if (config == 0) return null;
            nint query = 0, match = 0;
            try
            {
                var name = System.Text.Encoding.UTF8.GetBytes(pattern + "\0");
                fixed (byte* n = name) query = ((delegate* unmanaged<byte*, nint>)nameParse)(n);
                if (query == 0) return null;
                if (((delegate* unmanaged<nint, nint, int, int>)substitute)(config, query, FcMatchPattern) == 0) return null;
                ((delegate* unmanaged<nint, void>)defaults)(query);
                int result;
                match = ((delegate* unmanaged<nint, nint, int*, nint>)fontMatch)(config, query, &result);
                if (match == 0 || result != FcResultMatch) return null;
                byte* file;
                var key = "file\0"u8;
                fixed (byte* k = key)
                    if (((delegate* unmanaged<nint, byte*, int, byte**, int>)getString)(match, k, 0, &file) != FcResultMatch || file == null) return null;
                return Marshal.PtrToStringUTF8((nint)file);
            }
            finally
            {
                if (match != 0) ((delegate* unmanaged<nint, void>)destroyPattern)(match);
                if (query != 0) ((delegate* unmanaged<nint, void>)destroyPattern)(query);
                ((delegate* unmanaged<nint, void>)destroyConfig)(config);
            }
        }
        finally
        {
            // The window library may hold it too; this only drops this caller's reference.
            NativeLibrary.Free(lib);
        }
    }

    private static bool TryGet(nint lib, string name, out nint export) => NativeLibrary.TryGetExport(lib, name, out export);
}

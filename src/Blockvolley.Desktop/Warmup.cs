using System.Reflection;
using System.Runtime.CompilerServices;

namespace Blockvolley.Desktop;

/// <summary>
/// Compiles the game's and the engine's methods on workers while the main thread waits for its window,
/// so building the first scene and drawing its first frame run already-compiled code.
/// </summary>
internal static class Warmup
{
    public static void Start(params Assembly[] assemblies)
    {
        var types = assemblies.SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters).ToArray();
        // Two workers are as quick as four (tools/startup-bench) and leave the other cores to the content and the display.
        var workers = Math.Clamp(Environment.ProcessorCount - 2, 1, 2);
        for (var w = 0; w < workers; w++)
        {
            var start = w;
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                for (var i = start; i < types.Length; i += workers) Compile(types[i]);
            }, null);
        }
    }

    private static void Compile(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException) { }
        }
    }
}

using System.Reflection;
using System.Text;
using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Storage;

/// <summary>
/// Text resources by name: texts registered directly (tests, tools) and the embedded resources of
/// registered assemblies. A resource embedded as "Stages.mapdata1" answers to that name, to
/// "Stages/mapdata1" and, while no other resource ends the same way, to "mapdata1".
/// </summary>
public sealed class TextResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Embedded> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Embedded?> _byShortName = new(StringComparer.Ordinal); // null: more than one
    private readonly HashSet<Assembly> _assemblies = new();

    private sealed record Embedded(Assembly Assembly, string Resource);

    /// <summary>Makes every embedded resource of <paramref name="assembly"/> loadable; registering twice is harmless.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            var entry = new Embedded(assembly, resource);
            var name = StripExtension(resource);
            _byFullName.TryAdd(name, entry);
            var shortName = name[(name.LastIndexOf('.') + 1)..];
            _byShortName[shortName] = _byShortName.ContainsKey(shortName) ? null : entry;
        }
    }

    /// <summary>Registers (or replaces) a text under a name; it wins over an embedded resource of that name.</summary>
    public void Register(string name, string text) => _texts[Normalize(name)] = text;

    public bool Exists(string name) => _texts.ContainsKey(Normalize(name)) || Find(Normalize(name)) != null;

    /// <summary>The text, or null when there is no resource of that name.</summary>
    public string? Load(string name)
    {
        var key = Normalize(name);
        if (_texts.TryGetValue(key, out var text)) return text;
        var found = Find(key);
        using var stream = found?.Assembly.GetManifestResourceStream(found.Resource);
        if (stream == null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        _texts[key] = text; // a stage is read again on every restart
        return text;
    }

    private Embedded? Find(string key) =>
        _byFullName.TryGetValue(key, out var full) ? full : _byShortName.GetValueOrDefault(key);

    private static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return StripExtension(name.Replace('/', '.').Replace('\\', '.'));
    }

    private static string StripExtension(string name) =>
        name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
}

/// <summary>Static view of the current context's text resources.</summary>
public static class Resources
{
    public static string? LoadText(string name) => EngineContext.Current.Resources.Load(name);
}

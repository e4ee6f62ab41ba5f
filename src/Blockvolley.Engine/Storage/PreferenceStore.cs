using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Storage;

/// <summary>Stub: replaced by the SQLite-backed store.</summary>
public sealed class PreferenceStore : IDisposable
{
    public static PreferenceStore Open(string? directory, LogBuffer log) { _ = directory; _ = log; return new PreferenceStore(); }
    public void Dispose() { }
}

public sealed class TextResources { }

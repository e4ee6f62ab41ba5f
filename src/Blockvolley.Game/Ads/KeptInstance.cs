using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Ads;

/// <summary>The two ad managers' rule: one per run, kept across scene loads, a later copy removes itself.</summary>
internal static class KeptInstance
{
    public static T Get<T>(string name) where T : Component, new() => ContextSingleton.GetOrCreate<T>(name);

    /// <summary>Registers <paramref name="self"/> and keeps it across loads; true when it is a second copy (and is on its way out).</summary>
    public static bool Claim<T>(T self) where T : Component
    {
        var current = ContextSingleton<T>.Current;
        if (current != null && current != self)
        {
            Component.Destroy(self.GameObject);
            return true;
        }
        GameObject.DontDestroyOnLoad(self.GameObject);
        ContextSingleton<T>.Current = self;
        return false;
    }
}

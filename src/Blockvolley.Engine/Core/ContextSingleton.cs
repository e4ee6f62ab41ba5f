namespace Blockvolley.Engine.Core;

/// <summary>
/// The one instance of <typeparamref name="T"/> in the running engine context: what a controller's or a
/// manager's static <c>Instance</c> reads and writes. It lives in the context rather than in a static
/// field, so each test (and the one game) has its own and nothing leaks from one to the next. A destroyed
/// component reads as none; with no context running it reads as none too.
/// </summary>
public static class ContextSingleton<T> where T : class
{
    public static T? Current
    {
        get => EngineContext.TryGetCurrent(out var ctx) ? ctx.GetSingleton<T>() : null;
        set => EngineContext.Current.SetSingleton(value);
    }

    /// <summary>Forgets <paramref name="self"/> if it is the one registered; called from its <c>OnDestroy</c>.</summary>
    public static void Release(T self)
    {
        if (ReferenceEquals(Current, self)) Current = null;
    }
}

public static class ContextSingleton
{
    /// <summary>The registered <typeparamref name="T"/>, or a bare one made on an object named <paramref name="name"/> and registered.</summary>
    public static T GetOrCreate<T>(string name) where T : Component, new()
    {
        if (ContextSingleton<T>.Current is { } current) return current;
        var made = new GameObject(name).AddComponent<T>();
        ContextSingleton<T>.Current = made;
        return made;
    }
}

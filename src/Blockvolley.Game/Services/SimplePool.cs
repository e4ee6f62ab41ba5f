using System.Numerics;
using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Services;

/// <summary>
/// Reusable copies of template objects, filed by key, for the whole run. Balls, blocks and effects
/// come from here so that play never creates or destroys objects. The pools outlive scenes: the copies
/// on a stack die with their scene and are skipped when next taken.
/// </summary>
public static class SimplePool
{
    public const int DEFAULT_POOL_SIZE = 3;

    // One set of pools per engine context, so that each test (and the one host) starts empty.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, Dictionary<string, Pool>> PoolsByContext = new();

    public static Dictionary<string, Pool>? pools =>
        EngineContext.TryGetCurrent(out var ctx) && PoolsByContext.TryGetValue(ctx, out var p) ? p : null;

    public static void Init(GameObject? prefab = null, int qty = DEFAULT_POOL_SIZE, string name = "")
    {
        var all = PoolsByContext.GetValue(EngineContext.Current, static _ => new Dictionary<string, Pool>());
        if (prefab != null && !all.ContainsKey(name)) all[name] = new Pool(prefab, qty);
    }

    public static void Preload(GameObject? prefab, int qty = 1, string name = "default")
    {
        Init(prefab, qty, name);
        var all = pools;
        if (all == null || !all.TryGetValue(name, out var pool)) return;
        var taken = new GameObject[qty];
        for (var i = 0; i < qty; i++) taken[i] = pool.Spawn(Vector3.Zero, 0f, name);
        for (var i = 0; i < qty; i++) pool.Despawn(taken[i]);
    }

    /// <summary>Takes an object out of the pool filed under <paramref name="name"/>; every key is preloaded before use.</summary>
    public static GameObject Spawn(string name, Vector3 position, float rotation = 0f)
    {
        var all = pools;
        if (all == null || !all.TryGetValue(name, out var pool))
            throw new KeyNotFoundException($"No pool named '{name}': preload it first");
        return pool.Spawn(position, rotation, name);
    }

    public static void Despawn(GameObject obj)
    {
        var member = obj.GetComponent<PoolMember>();
        if (member?.myPool != null) member.myPool.Despawn(obj);
        else EngineObject.Destroy(obj);
    }

    public static void Release()
    {
        var all = pools;
        if (all == null) return;
        foreach (var p in all.Values) p.Release();
        all.Clear();
    }
}

/// <summary>One key's stack of waiting copies.</summary>
public sealed class Pool
{
    public int nextId = 1;
    public readonly Stack<GameObject> inactive;
    public readonly GameObject prefab;

    public Pool(GameObject prefab, int initialQty)
    {
        this.prefab = prefab;
        inactive = new Stack<GameObject>(Math.Max(0, initialQty));
    }

    public GameObject Spawn(Vector3 position, float rotation, string name)
    {
        _ = name;
        GameObject obj;
        while (true)
        {
            if (inactive.Count == 0)
            {
                obj = GameObject.Instantiate(prefab, position, rotation);
                obj.Name = $"{prefab.Name} ({nextId})";
                nextId++;
                obj.AddComponent<PoolMember>().myPool = this;
                break;
            }
            obj = inactive.Pop();
            if (!obj.IsDestroyed) break; // a copy that died with its scene is dropped
        }
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        return obj;
    }

    public void Despawn(GameObject obj)
    {
        obj.SetActive(false);
        inactive.Push(obj);
    }

    public void Release() => inactive.Clear();
}

/// <summary>Remembers which pool made an object, so that it can go back there.</summary>
public sealed class PoolMember : Component
{
    [NotCopied] public Pool? myPool;
}

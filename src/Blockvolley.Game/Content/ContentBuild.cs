namespace Blockvolley.Game.Content;

/// <summary>
/// The making of the game's art and sounds, part by part on worker threads, with how far it has got: the
/// loading bar reads <see cref="Progress"/>, which only ever counts parts that are really finished. A part
/// that fails counts as finished (the scenes that need it report it again when they ask for it), and the
/// first failure is kept for the log.
/// </summary>
public sealed class ContentBuild
{
    private readonly int _totalWeight;
    private int _doneWeight;
    private int _remaining;
    private Exception? _failure;

    /// <summary>One part: a name for the log, its share of the bar (rough cost), and the work.</summary>
    public readonly record struct Part(string Name, int Weight, Action Make);

    private ContentBuild(IReadOnlyList<Part> parts)
    {
        foreach (var p in parts)
        {
            if (p.Weight <= 0) throw new ArgumentException($"the part '{p.Name}' needs a weight above 0", nameof(parts));
            _totalWeight += p.Weight;
        }
        _remaining = parts.Count;
        var tasks = new Task[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            tasks[i] = Task.Run(() => Run(part));
        }
        Completion = Task.WhenAll(tasks);
    }

    /// <summary>Starts every part at once, each on its own worker.</summary>
    public static ContentBuild Start(IReadOnlyList<Part> parts) => new(parts);

    /// <summary>0 … 1: the share of the work finished; 1 only once every part is.</summary>
    public float Progress => IsDone ? 1f : _totalWeight == 0 ? 0f : MathF.Min(0.999f, (float)Volatile.Read(ref _doneWeight) / _totalWeight);

    public bool IsDone => Volatile.Read(ref _remaining) == 0;

    /// <summary>The first part's failure, or null; read it once <see cref="IsDone"/>.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    /// <summary>Ends when every part has ended; never faults (failures are in <see cref="Failure"/>).</summary>
    public Task Completion { get; }

    private void Run(Part part)
    {
        try { part.Make(); }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _failure, new InvalidOperationException($"making {part.Name} failed: {e.Message}", e), null);
        }
        finally
        {
            Interlocked.Add(ref _doneWeight, part.Weight);
            Interlocked.Decrement(ref _remaining);
        }
    }
}

using Blockvolley.Engine.Core;
using Blockvolley.Engine.Tweening;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The cells and pickups that have left the grid (broken, collected, cleared at a game's end), switched off and kept
/// by the template they were copied from, so that a later line puts them back instead of copying the template again,
/// to start afresh as a new copy would.
/// Once a game has run a few turns, a turn makes no new objects. Each copy's name for each column is made once.
/// </summary>
public sealed class GridStock
{
    private readonly Dictionary<Component, Stack<Component>> _kept = new();
    private readonly Dictionary<GameObject, (Component Template, Component Copy)> _made = new();
    private readonly Dictionary<Component, string[]> _columnNames = new();

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/>, active, named for column
    /// <paramref name="column"/>: a kept one switched on again, or else a new one (<paramref name="made"/> true,
    /// so the caller wires its events once).
    /// </summary>
    public T Take<T>(T template, Transform parent, int column, out bool made) where T : Component
    {
        T? copy = null;
        if (_kept.TryGetValue(template, out var stack))
            while (copy == null && stack.Count > 0)
                if (stack.Pop() is T kept && !kept.IsDestroyed) copy = kept;
        made = copy == null;
        if (copy == null)
        {
            copy = GameObject.Instantiate(template, parent);
            _made[copy.GameObject] = (template, copy);
        }
        else copy.GameObject.SetActive(true);
        copy.GameObject.Name = ColumnName(template, column);
        copy.Transform.LocalScale = template.Transform.LocalScale;
        return copy;
    }

    /// <summary>Takes <paramref name="entry"/> off the field for a later line; an object this stock did not make is destroyed.</summary>
    public void GiveBack(GameObject entry)
    {
        if (entry.IsDestroyed) return;
        if (!_made.TryGetValue(entry, out var origin))
        {
            GameObject.Destroy(entry);
            return;
        }
        entry.Transform.DOKill();
        entry.SetActive(false);
        // Back on the grid it starts as a new copy does (a pickup's pulse draws its random phase then).
        entry.StartAgainWhenEnabled();
        if (!_kept.TryGetValue(origin.Template, out var stack)) _kept[origin.Template] = stack = new Stack<Component>();
        if (!stack.Contains(origin.Copy)) stack.Push(origin.Copy);
    }

    /// <summary>Whether <paramref name="entry"/> is switched off in the stock, waiting for a line.</summary>
    public bool Holds(GameObject entry) =>
        _made.TryGetValue(entry, out var origin) && _kept.TryGetValue(origin.Template, out var stack) && stack.Contains(origin.Copy);

    private string ColumnName(Component template, int column)
    {
        var name = template.GameObject.Name;
        if (column < 0 || column >= 64) return name + "_" + column.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!_columnNames.TryGetValue(template, out var names) || names.Length <= column)
        {
            var grown = new string[Math.Max(column + 1, names?.Length ?? 0)];
            names?.CopyTo(grown, 0);
            _columnNames[template] = names = grown;
        }
        return names[column] ??= name + "_" + column.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

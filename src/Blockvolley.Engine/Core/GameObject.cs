using System.Numerics;

namespace Blockvolley.Engine.Core;

/// <summary>
/// A node of the scene graph. Live objects belong to the current engine context and are destroyed by a
/// scene load unless kept; templates (<see cref="CreateTemplate"/>) are never live: they only serve
/// as the source of <see cref="Instantiate(GameObject, Transform?)"/>, so their components never wake.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name = "GameObject") : this(name, template: false) { }

    private GameObject(string name, bool template)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplate = template;
        if (!template)
        {
            Context = EngineContext.Current;
            Context.Register(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates an object that is never live: a source for copies and pools.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    private int _layer;
    /// <summary>Physics and rendering layer, 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The unsigned cast turns negatives into huge numbers, so one comparison rejects both
            // -1 and 32.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0–31");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components) c.OnLayerChanged();
        }
    }

    public Transform Transform { get; }
    public bool IsTemplate { get; }
    internal EngineContext? Context { get; }
    internal bool KeepAcrossLoads { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool CompareTag(string tag) => Tag == tag;
    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    internal Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Attach(this);
        // Listed before activation, so code run by Activate can already find the component through
        // GetComponent. On an inactive object activation waits for UpdateHierarchyActive, which
        // lets ObjectCloner fill in fields first.
        _components.Add(c);
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: the children as a read-only list would box an enumerator on every call (a panel's label looked up as it opens).
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>Activates or deactivates; deactivation runs OnDisable and stops the object's routines.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        // A template only records the flag, which ObjectCloner reads to decide whether the copy
        // wakes.
        if (IsTemplate) return;
        var parentActive = Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy;
        UpdateHierarchyActive(value && parentActive);
    }

    /// <summary>
    /// Compares the state before the move with the one under the new parent, so moving between two
    /// active parents triggers no callbacks.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        if (IsTemplate) return;
        var parentActive = Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy;
        var now = _activeSelf && parentActive;
        if (now != wasActive) UpdateHierarchyActive(now);
    }

    private void UpdateHierarchyActive(bool active)
    {
        if (_activeInHierarchy == active) return;
        // Set before the callbacks run, so a nested SetActive or AddComponent sees the new state.
        _activeInHierarchy = active;
        if (active)
        {
            // Components added during the loop (by an Awake) are activated by AddComponent itself.
            for (var i = 0; i < _components.Count && _activeInHierarchy; i++) _components[i].Activate();
        }
        else
        {
            for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // The flag is read again because a component may have switched this object off while
            // waking: the loop above then stops, and the children are passed false instead of
            // true. Children switched off themselves are skipped, being inactive already.
            if (child._activeSelf && !child.IsDestroyed) child.UpdateHierarchyActive(active && _activeInHierarchy);
        }
    }

    /// <summary>
    /// For an inactive object kept for reuse: the components of it and its children run Start again the next time
    /// they are enabled, queued in the order they are enabled, just as a fresh copy's would. A reused object then
    /// draws the same random numbers at the same moments as a new one, so a run plays the same either way.
    /// </summary>
    public void StartAgainWhenEnabled()
    {
        if (_activeInHierarchy) throw new InvalidOperationException($"'{Name}' is active: only an object put away can start again");
        for (var i = 0; i < _components.Count; i++) _components[i]._started = false;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.StartAgainWhenEnabled();
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // UnloadScene checks the flag on root objects only, so it is set at the top of the tree
        // and spares everything below.
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.KeepAcrossLoads = true;
    }

    /// <summary>First live object with the given name, searching active objects only.</summary>
    public static GameObject? Find(string name) => EngineContext.Current.FindObject(name);

    public static GameObject Instantiate(GameObject template, Transform? parent = null)
        => ObjectCloner.Clone(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent = null)
        => ObjectCloner.Clone(template, parent, position, rotation);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(template.GameObject, parent, null, null);
        // The copy's component is found by position: the cloner adds components in the template's
        // order, so index 2 there is index 2 here, and any added during waking come after them.
        return (T)copy._components[template.GameObject._components.IndexOf(template)];
    }

    /// <summary>
    /// Sets the flag only; for live objects DestroyRecursive has torn down the components and
    /// children beforehand.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
    }

    /// <summary>
    /// Lets the cloner restore a child's own flag without waking it; activating the copied root
    /// later reaches the child through UpdateHierarchyActive.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public override string ToString() => Name;
}

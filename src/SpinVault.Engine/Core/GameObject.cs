/*
 * Ties a name, an active flag and a list of components to one transform, and searches the tree
 * those transforms form. A new object joins its parent or, without one, the runtime's roots, which
 * is where the static searches begin. Activation changes and added components are recorded here
 * first and then handed to the runtime's Lifecycle. Searches skip destroyed components and, in the
 * downward ones, leave out inactive branches unless asked. Creating objects and searching the
 * roots both need a current Runtime.
 */
namespace SpinVault.Engine;

/// <summary>A scene object: a name, an active flag, a rect transform and a list of components.</summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        _name = name;
        var runtime = Runtime.Require();
        // The transform is attached by hand because AddComponent refuses transforms. Being added
        // first, it is also the first match when a search asks for a type as broad as Component.
        transform = new RectTransform { gameObject = this };
        _components.Add(transform);
        Scene = runtime.Scenes.SceneForNewObject;
        if (parent is not null)
        {
            transform.SetParentInternal(parent, -1);
        }
        else
        {
            runtime.AddRoot(this);
        }
        // A new object is active when its parent is; its components wake as they are added.
        ActiveInHierarchyCache = _activeSelf && (parent is null || parent.gameObject.activeInHierarchy);
    }

    public override string name { get => _name; set => _name = value ?? ""; }

    public RectTransform transform { get; }

    public Scene Scene { get; internal set; }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Destruction counts at once, even while the cached flag still says active.
    /// </summary>
    public bool activeInHierarchy => ActiveInHierarchyCache && !IsDestroyed;

    internal bool ActiveInHierarchyCache { get; set; }

    internal List<Component> Components => _components;

    /// <summary>Free-form tag for lookups by designers' names.</summary>
    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        // The object's own flag is kept even under an inactive parent. With the parent off,
        // SetActive(true) stores true but passes false on to Lifecycle, so the object stays
        // inactive in the hierarchy.
        var parentActive = transform.parent is null || transform.parent.gameObject.activeInHierarchy;
        Runtime.Require().Lifecycle.SetHierarchyActive(this, value && parentActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        // Both checks come before any change, so a refused component leaves this object as it was.
        // A component belongs to one object and cannot be moved by adding it to another.
        if (c.gameObject is not null) throw new InvalidOperationException("Component already attached");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform");
        // Owner and list entry are set before Lifecycle hears of the component, so code that runs
        // from there can already use its gameObject and find it with GetComponent.
        c.gameObject = this;
        _components.Add(c);
        Runtime.Require().Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Only takes the component off the list; its gameObject reference stays set.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, as the test is on the
    /// runtime type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends without clearing, which lets the recursive search below gather a whole tree in one
    /// list. A caller that reuses a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first: this object, then each child's whole branch before the next sibling. An
    /// inactive object ends the search of its branch unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.Children)
        {
            child.gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts at this object itself and climbs to the root. Active state is not checked, so a match
    /// on an inactive ancestor is returned too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every live component of type T in loaded scenes (active objects only unless asked).</summary>
    public static T? FindAnyObjectByType<T>(bool includeInactive = false) where T : class
    {
        // Stops at the first match, taking the roots in order and each tree depth first.
        foreach (var root in Runtime.Require().Roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Runtime.Require().Roots)
        {
            root.GetComponentsInChildren(list, includeInactive);
        }
        return list;
    }

    /// <summary>Finds an active object by its path of names from a root ("Canvas/Popup/Ok").</summary>
    public static GameObject? Find(string path)
    {
        // The first part must equal a root's name and each later part is looked up from the
        // transform found before it: "Canvas/Popup/Ok" takes root Canvas, then Popup, then Ok.
        var parts = path.Split('/');
        foreach (var root in Runtime.Require().Roots)
        {
            if (!root.activeInHierarchy || root.name != parts[0]) continue;
            var t = root.transform;
            for (var i = 1; i < parts.Length && t is not null; i++) t = t.Find(parts[i]);
            // A path that breaks off or ends on an inactive object does not end the search;
            // another root of the same name may still match.
            if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }
}

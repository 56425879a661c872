/*
 * Keeps scene objects in a tree through two links that must change together: a node's parent
 * reference and its place in that parent's ordered child list. An object without a parent is
 * listed with the runtime's roots instead, so sibling and parenting calls branch on a null parent.
 * SetParent does the checks and reports activity changes, while SetParentInternal only moves the
 * links and passes the scene down.
 */
using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// The hierarchy part of a scene object's transform: parent, ordered children, local position,
/// rotation and scale. Every scene object carries a <see cref="RectTransform"/>.
/// </summary>
public abstract class Transform : Component
{
    internal readonly List<RectTransform> Children = new(4);
    private RectTransform? _parent;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _euler;

    public RectTransform? parent => _parent;
    public int childCount => Children.Count;
    public RectTransform GetChild(int index) => Children[index];

    public RectTransform root
    {
        get
        {
            var t = (RectTransform)this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Local scale; z is kept but not used by 2D drawing.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Euler angles in degrees. z turns in the plane; x and y tilt (drawn as a squash by their cosine).</summary>
    public Vector3 localEulerAngles
    {
        get => _euler;
        set => _euler = value;
    }

    /// <summary>
    /// Adds the angles of this object and its ancestors per axis, without wrapping: 20 under a
    /// parent at 350 reads 370. Setting subtracts the parent's sum, so 30 there stores -320.
    /// </summary>
    public Vector3 eulerAngles
    {
        get
        {
            var e = _euler;
            for (var p = _parent; p is not null; p = p._parent) e += p._euler;
            return e;
        }
        set
        {
            var parentEuler = _parent?.eulerAngles ?? Vector3.Zero;
            _euler = value - parentEuler;
        }
    }

    /// <summary>
    /// Looks at direct children only, in sibling order; the first exact match wins, null if there
    /// is none.
    /// </summary>
    public RectTransform? Find(string childName)
    {
        foreach (var c in Children)
        {
            if (c.gameObject.name == childName) return c;
        }
        return null;
    }

    /// <summary>
    /// The walk starts at this object itself, so it counts as its own child. SetParent relies on
    /// that to refuse self-parenting, which would make the upward loops endless.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? Runtime.Require().RootIndex(gameObject) : _parent.Children.IndexOf((RectTransform)this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            Runtime.Require().SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent.Children;
        list.Remove((RectTransform)this);
        // The count is taken after the removal, so it is the last slot: with three children,
        // int.MaxValue clamps to 2 and appends.
        list.Insert(Math.Clamp(index, 0, list.Count), (RectTransform)this);
    }

    /// <summary>Draw this object after its siblings (on top of them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object under <paramref name="newParent"/> (null: to the scene root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        var self = (RectTransform)this;
        if (newParent == _parent) return;
        if (newParent is not null && newParent.IsChildOf(this)) throw new InvalidOperationException("Cannot parent an object to its own child");
        // Position and activity must be read before the links change; only the position is
        // restored afterwards, not rotation or scale.
        var world = worldPositionStays ? self.position : default;
        var wasActive = gameObject.activeInHierarchy;
        SetParentInternal(newParent as RectTransform, -1);
        if (worldPositionStays) self.position = world;
        var nowActive = gameObject.activeSelf && (newParent is null || newParent.gameObject.activeInHierarchy);
        if (wasActive != nowActive) Runtime.Require().Lifecycle.SetHierarchyActive(gameObject, nowActive);
    }

    /// <summary>
    /// Does no cycle check and sends no activity change; callers answer for both. A negative or too
    /// large index appends, and the index counts siblings after this object has left its old list.
    /// </summary>
    internal void SetParentInternal(Transform? newParent, int index)
    {
        var runtime = Runtime.Require();
        var self = (RectTransform)this;
        if (_parent is not null) _parent.Children.Remove(self);
        else runtime.RemoveRoot(gameObject);
        _parent = newParent as RectTransform;
        if (_parent is not null)
        {
            if (index < 0 || index > _parent.Children.Count) _parent.Children.Add(self);
            else _parent.Children.Insert(index, self);
            SetSceneRecursive(gameObject, _parent.gameObject.Scene);
        }
        else
        {
            runtime.AddRoot(gameObject);
        }
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.transform.Children) SetSceneRecursive(c.gameObject, scene);
    }

    /// <summary>
    /// Leaves the object in neither a child list nor the roots, with its own children still
    /// attached. Without a current runtime the root removal is skipped rather than failing.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        var self = (RectTransform)this;
        if (_parent is not null)
        {
            _parent.Children.Remove(self);
            _parent = null;
        }
        else
        {
            Runtime.Current?.RemoveRoot(gameObject);
        }
    }
}

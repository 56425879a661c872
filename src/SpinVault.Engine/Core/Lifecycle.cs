namespace SpinVault.Engine;

/// <summary>
/// Component lifecycle: Awake once when the object is first active, OnEnable/OnDisable as the
/// behaviour becomes live or not, Start once before its first Update, Update and LateUpdate each
/// frame, OnDestroy when it goes. While a scene or template is being built, waking is held back
/// until the whole tree exists, so fields wired by the builder are set before Awake runs.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Behaviour?> _updaters = new(256);
    private readonly List<Behaviour?> _lateUpdaters = new(64);
    private readonly List<Behaviour> _startQueue = new(64);
    private readonly List<Behaviour> _startBatch = new(64);
    private readonly List<Component> _heldBack = new(256);
    private int _holdDepth;
    private int _removedUpdaters;

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    public bool IsHoldingBack => _holdDepth > 0;

    /// <summary>Holds back Awake/OnEnable of everything added until the returned scope ends.</summary>
    public HoldScope HoldBack()
    {
        _holdDepth++;
        return new HoldScope(this);
    }

    public readonly struct HoldScope : IDisposable
    {
        private readonly Lifecycle _owner;
        public HoldScope(Lifecycle owner) => _owner = owner;
        public void Dispose() => _owner.EndHold();
    }

    private void EndHold()
    {
        if (--_holdDepth > 0) return;
        // Wake in creation order; objects switched off meanwhile wake when they are switched on.
        for (var i = 0; i < _heldBack.Count; i++)
        {
            var c = _heldBack[i];
            if (c.IsDestroyed || c.Awoken) continue;
            if (c.gameObject.activeInHierarchy) WakeAndEnable(c);
        }
        _heldBack.Clear();
    }

    /// <summary>
    /// Runs a build whose components must not wake yet (a scene built ahead of its load): what it
    /// adds goes to <paramref name="asleep"/>, in the order made, for <see cref="WakeWithHold"/>.
    /// </summary>
    public void BuildAsleep(Action build, List<Component> asleep)
    {
        if (_holdDepth > 0) throw new InvalidOperationException("A build ahead cannot run inside another build");
        _holdDepth++;
        try
        {
            build();
        }
        finally
        {
            asleep.AddRange(_heldBack);
            _heldBack.Clear();
            _holdDepth--;
        }
    }

    /// <summary>
    /// Components built asleep wake when the current hold ends, in the order they were made and
    /// before anything added later in the hold (those switched off by then wake when switched on).
    /// </summary>
    public void WakeWithHold(List<Component> asleep)
    {
        if (_holdDepth == 0) throw new InvalidOperationException("Components built asleep wake at the end of a build");
        _heldBack.InsertRange(0, asleep);
        asleep.Clear();
    }

    public void ComponentAdded(Component c)
    {
        if (_holdDepth > 0)
        {
            _heldBack.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) WakeAndEnable(c);
    }

    private void WakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.InternalAwake());
        }
        // Awake may have switched the object off or destroyed it (a duplicate manager does).
        if (c is Behaviour b && b.enabled && !b.IsEnabledNow && !b.IsDestroyed && b.gameObject.activeInHierarchy && !IsDoomed(b)) Enable(b);
    }

    public void SetHierarchyActive(GameObject go, bool active)
    {
        if (active) Activate(go);
        else Deactivate(go);
    }

    private void Activate(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        go.ActiveInHierarchyCache = true;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (_holdDepth > 0 && !c.Awoken) continue;
            if (!go.activeInHierarchy) return;
            WakeAndEnable(c);
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!go.activeInHierarchy) return;
            Activate(children[i].gameObject);
        }
    }

    private void Deactivate(GameObject go)
    {
        if (!go.ActiveInHierarchyCache) return;
        go.ActiveInHierarchyCache = false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { IsEnabledNow: true } b) Disable(b);
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) Deactivate(children[i].gameObject);
        _runtime.Coroutines.StopInactive(go);
    }

    public void SetBehaviourEnabled(Behaviour b, bool enabled)
    {
        if (enabled && !b.IsEnabledNow) Enable(b);
        else if (!enabled && b.IsEnabledNow) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        b.IsEnabledNow = true;
        if (b.Hooks.HasUpdate)
        {
            b.UpdateSlot = _updaters.Count;
            _updaters.Add(b);
        }
        if (b.Hooks.HasLateUpdate)
        {
            b.LateUpdateSlot = _lateUpdaters.Count;
            _lateUpdaters.Add(b);
        }
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        _runtime.Ui.BehaviourEnabled(b);
        Call(b, static x => x.InternalEnable());
    }

    private void Disable(Behaviour b)
    {
        b.IsEnabledNow = false;
        if (b.UpdateSlot >= 0)
        {
            _updaters[b.UpdateSlot] = null;
            b.UpdateSlot = -1;
            _removedUpdaters++;
        }
        if (b.LateUpdateSlot >= 0)
        {
            _lateUpdaters[b.LateUpdateSlot] = null;
            b.LateUpdateSlot = -1;
            _removedUpdaters++;
        }
        _runtime.Ui.BehaviourDisabled(b);
        Call(b, static x => x.InternalDisable());
    }

    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startBatch)
        {
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed) continue;
            if (!b.IsEnabledNow)
            {
                continue; // queued again when enabled
            }
            if (IsDoomed(b)) continue; // goes at the end of this frame, never started
            b.Started = true;
            Call(b, static x => ((Behaviour)x).InternalStart());
        }
        _startBatch.Clear();
    }

    public void RunUpdates()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _updaters[i];
            if (b is null || !b.Started || !b.IsEnabledNow || IsDoomed(b)) continue;
            try { b.InternalUpdate(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void RunLateUpdates()
    {
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _lateUpdaters[i];
            if (b is null || !b.Started || !b.IsEnabledNow || IsDoomed(b)) continue;
            try { b.InternalLateUpdate(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Marked for destruction at the end of this frame: the behaviour, its object or one of the
    /// object's parents. Only walked while some destruction is pending, so a quiet frame pays nothing.
    /// </summary>
    private bool IsDoomed(Behaviour b)
    {
        if (!_runtime.HasPendingDestroys) return false;
        if (b.DestroyPending) return true;
        for (Transform? t = b.gameObject.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.DestroyPending) return true;
        }
        return false;
    }

    /// <summary>Closes the gaps left by disabled behaviours, keeping the update order.</summary>
    public void CompactUpdateLists()
    {
        if (_removedUpdaters == 0) return;
        Compact(_updaters, static (b, i) => b.UpdateSlot = i);
        Compact(_lateUpdaters, static (b, i) => b.LateUpdateSlot = i);
        _removedUpdaters = 0;
    }

    private static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>OnDisable and OnDestroy for an object and its children, children first.</summary>
    public void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchyCache) Deactivate(go);
        var children = go.transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].gameObject);
        var comps = go.Components;
        for (var i = comps.Count - 1; i >= 0; i--) DestroyComponentNow(comps[i], fromObject: true);
        go.IsDestroyed = true;
    }

    public void DestroyComponentNow(Component c, bool fromObject)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour { IsEnabledNow: true } b) Disable(b);
        if (c is Behaviour beh) _runtime.Coroutines.StopAll(beh);
        if (c.Awoken) Call(c, static x => x.InternalDestroy());
        c.IsDestroyed = true;
        if (!fromObject) c.gameObject.RemoveComponent(c);
    }

    /// <summary>Application pause and quit notifications go to every live behaviour that listens.</summary>
    public void Broadcast(Action<Behaviour> call, Func<BehaviourHooks, bool> listens)
    {
        var all = new List<Behaviour>();
        foreach (var root in _runtime.Roots) root.GetComponentsInChildren(all, includeInactive: false);
        foreach (var b in all)
        {
            if (b.IsEnabledNow && listens(b.Hooks)) Call(b, x => call((Behaviour)x));
        }
    }

    private static void Call(Component c, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

using System.Numerics;

namespace SpinVault.Engine;

/// <summary>A list of listeners that can all be removed; what buttons and fields raise.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new(2);
    private readonly List<Action> _snapshot = new(2);

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_listeners);
        foreach (var a in _snapshot) a();
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);
    private readonly List<Action<T>> _snapshot = new(2);

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_listeners);
        foreach (var a in _snapshot) a(value);
    }
}

/// <summary>The pointer as a UI element sees it (the mouse is the touch).</summary>
public sealed class PointerEventData
{
    /// <summary>Window position in pixels, y down.</summary>
    public Vector2 position;
    /// <summary>Canvas position in canvas units, y up.</summary>
    public Vector2 canvasPosition;
    public Vector2 pressCanvasPosition;
    /// <summary>Movement since the last frame, in canvas units.</summary>
    public Vector2 delta;
    public Vector2 scrollDelta;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool eligibleForClick;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Receives typed text and keys while selected (text fields).</summary>
public interface IKeyboardHandler
{
    void OnText(char c);
    void OnKey(Key key);
    void OnDeselect();
}

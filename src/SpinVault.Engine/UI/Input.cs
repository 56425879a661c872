using System.Numerics;

namespace SpinVault.Engine;

public enum Key
{
    None, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, C, V, A,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A touch as the game reads it; the mouse is the one touch. Positions in canvas units.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>What the host read from its input devices this frame (screen pixels, y down).</summary>
public sealed class InputState
{
    public Vector2 PointerPosition;
    public bool PointerDown;
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public Vector2 Scroll;
    public readonly List<char> Chars = new(8);
    public readonly List<Key> KeysPressed = new(4);
    public readonly HashSet<Key> KeysHeld = new();
    public bool CtrlHeld;

    /// <summary>Clears what is counted per frame (typed text, pressed keys, wheel).</summary>
    public void EndFrame()
    {
        Chars.Clear();
        KeysPressed.Clear();
        Scroll = Vector2.Zero;
    }
}

/// <summary>Reads the pointer and keys. Positions are in canvas units (y up), like the UI's world space.</summary>
public static class Input
{
    private static UiSystem Ui => Runtime.Require().Ui;

    public static Vector2 mousePosition => Ui.Pointer.canvasPosition;
    public static bool GetMouseButton(int button) => button == 0 && Ui.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && Ui.PointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && Ui.PointerReleasedThisFrame;
    public static int touchCount => Ui.PointerHeld || Ui.PointerReleasedThisFrame ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch");
        var phase = Ui.PointerPressedThisFrame ? TouchPhase.Began
            : Ui.PointerReleasedThisFrame ? TouchPhase.Ended
            : Ui.Pointer.delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(0, Ui.Pointer.canvasPosition, Ui.Pointer.delta, phase);
    }

    public static bool GetKeyDown(Key key) => Ui.KeysPressed.Contains(key);
    public static bool GetKey(Key key) => Ui.KeysHeld.Contains(key);
    public static Vector2 mouseScrollDelta => Ui.Pointer.scrollDelta;
}

using System.Numerics;

namespace SpinVault.Engine;

/// <summary>What the pointer would hit, for code that needs to know what lies over a point of the screen.</summary>
public static class EventSystem
{
    /// <summary>The object whose graphic would take a touch at a canvas point (drawn last there), or null.</summary>
    public static GameObject? RaycastAt(Vector2 canvasPoint) => Runtime.Require().Ui.Raycast(canvasPoint);
}

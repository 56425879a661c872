using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// The root of a UI tree. Its rectangle is the reference resolution (portrait 1080 x 1920 canvas
/// units), scaled to fit the window and centred in it (letterboxed).
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Canvases draw in ascending order; later ones are on top and hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Pixels per canvas unit in the current window.</summary>
    public float scaleFactor => Runtime.Require().Ui.ScaleFactor;

    protected override void Awake()
    {
        var t = transform;
        t.anchorMin = t.anchorMax = Vector2.Zero;
        t.pivot = Vector2.Zero;
        t.anchoredPosition = Vector2.Zero;
        t.sizeDelta = ReferenceResolution;
    }
}

/// <summary>Fades and switches off interaction for everything under it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips the drawing (and the hit-testing) of its children to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}

/// <summary>The window in pixels.</summary>
public static class Screen
{
    public static int width => Runtime.Require().Ui.Screen.Width;
    public static int height => Runtime.Require().Ui.Screen.Height;

    /// <summary>Pixels per canvas unit.</summary>
    public static float scaleFactor => Runtime.Require().Ui.ScaleFactor;

    /// <summary>The window's size in canvas units (at least 1080 x 1920 with the letterbox bars).</summary>
    public static System.Numerics.Vector2 sizeInCanvasUnits => new(width / scaleFactor, height / scaleFactor);
}

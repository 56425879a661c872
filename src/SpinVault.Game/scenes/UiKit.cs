using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;

namespace SpinVault.Game.Scenes;

/// <summary>Small builders the scene code lays screens out with (what an editor's inspector would hold).</summary>
public static class UiKit
{
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go;
    }

    /// <summary>A full-parent child.</summary>
    public static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Color? color = null)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        img.raycastTarget = false;
        if (sprite is { HasBorder: true }) img.type = Engine.Image.Type.Sliced;
        return img;
    }

    public static Image Image(Transform parent, string name, SpriteDef def, Color? color = null) => Image(parent, name, ArtCatalog.Get(def), color);

    public static Text Label(Transform parent, string name, string text, float size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.White;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label with the game's look: bold, a dark outline and a soft drop shadow.</summary>
    public static Text Title(Transform parent, string name, string text, float size, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, text, size, color, align);
        t.outlineWidth = MathF.Max(2, size * 0.06f);
        t.outlineColor = Palette.Ink;
        t.shadowOffset = new Vector2(0, -size * 0.07f);
        t.shadowColor = Color.Black.WithAlpha(0.45f);
        return t;
    }

    /// <summary>Makes a picture answer taps: it catches the pointer and runs <paramref name="onTap"/>.</summary>
    public static Button OnTap(Image image, Action onTap)
    {
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onTap);
        return button;
    }

    /// <summary>A glossy button with a centred caption.</summary>
    public static Button Button(Transform parent, string name, SpriteDef style, string caption, float captionSize = 56)
    {
        var img = Image(parent, name, style);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (caption.Length > 0)
        {
            var label = Title(img.transform, "Caption", caption, captionSize);
            // Sit the caption on the face, above the lip.
            label.transform.Stretch(24, 16, 24, 4);
            label.enableAutoSizing = true;
            label.fontSizeMax = captionSize;
            label.fontSizeMin = captionSize * 0.5f;
            label.enableWordWrapping = false;
        }
        return b;
    }

    /// <summary>A full-screen image that stops touches reaching what lies under it.</summary>
    public static Image Blocker(Transform parent, string name, Color color)
    {
        var img = Image(parent, name, (Sprite?)null, color);
        img.transform.Stretch();
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A horizontal filled bar (track and fill) inside its parent; returns the fill image.</summary>
    public static Image Bar(Transform parent, string name, float width, float height, SpriteDef fill)
    {
        var track = Image(parent, name, UiArt.BarTrack);
        track.transform.sizeDelta = new Vector2(width, height);
        var f = Image(track.transform, "Fill", ArtCatalog.Get(fill));
        f.transform.Stretch(6, 6, 6, 6);
        // Sliced and filled: the fill shortens the bar and keeps both rounded ends.
        f.type = Engine.Image.Type.Sliced;
        f.fillMethod = Engine.Image.FillMethod.Horizontal;
        f.fillAmount = 0;
        return f;
    }
}

using System.Numerics;

namespace SpinVault.Engine.Web;

/// <summary>How pages look in the web view: colours and sizes in canvas units, and the art of its controls.</summary>
public sealed record WebPageStyle
{
    public Font? Font { get; init; }

    public Color TextColor { get; init; } = Color.FromHex(0x2A1450);
    public Color HeadingColor { get; init; } = Color.FromHex(0x4A1A8C);
    public Color LinkColor { get; init; } = Color.FromHex(0x1D5FD0);
    public Color LinkHoverColor { get; init; } = Color.FromHex(0xD0246E);
    public Color MutedColor { get; init; } = Color.FromHex(0x6E5F8C);
    public Color StrongColor { get; init; } = Color.FromHex(0x1A0838);
    public Color EmphasisColor { get; init; } = Color.FromHex(0x8A2A9E);
    public Color CodeColor { get; init; } = Color.FromHex(0x7A3B00);
    public Color RuleColor { get; init; } = Color.FromHex(0x4A1A8C).WithAlpha(0.25f);

    public Color FieldColor { get; init; } = Color.White;
    public Color FieldFocusColor { get; init; } = Color.FromHex(0xFFF6D6);
    public Color FieldTextColor { get; init; } = Color.FromHex(0x2A1450);
    public Color PlaceholderColor { get; init; } = Color.FromHex(0x2A1450).WithAlpha(0.4f);
    public Color ButtonTextColor { get; init; } = Color.White;
    public Color ButtonTextShadow { get; init; } = Color.Black.WithAlpha(0.35f);
    public Color ButtonTextOutline { get; init; } = Color.FromHex(0x1A0838).WithAlpha(0.8f);

    /// <summary>Drawn over the page while the next one loads.</summary>
    public Color LoadingBackdrop { get; init; } = Color.FromHex(0xFFF8EC).WithAlpha(0.82f);
    public Color MessageIconColor { get; init; } = Color.FromHex(0xFF4D5E);
    public Color ScrollbarColor { get; init; } = Color.FromHex(0x4A1A8C).WithAlpha(0.45f);

    public float BodySize { get; init; } = 42;
    public float SmallSize { get; init; } = 32;
    public IReadOnlyList<float> HeadingSizes { get; init; } = [68, 58, 50, 46, 42, 42];
    public float ParagraphSpacing { get; init; } = 28;
    public float HeadingSpacing { get; init; } = 36;
    public float Indent { get; init; } = 56;
    public float Padding { get; init; } = 36;
    public float LineSpacing { get; init; } = 1.12f;

    public float FieldHeight { get; init; } = 116;
    public float FieldMaxWidth { get; init; } = 900;
    public float ButtonHeight { get; init; } = 136;
    public float ButtonMinWidth { get; init; } = 440;

    /// <summary>Nine-sliced art for text fields and buttons; none: plain coloured rectangles.</summary>
    public Sprite? FieldSprite { get; init; }
    public Sprite? PrimaryButtonSprite { get; init; }
    public Sprite? SecondaryButtonSprite { get; init; }
    public Sprite? InertButtonSprite { get; init; }
    public Sprite? SpinnerSprite { get; init; }
    public Sprite? MessageIconSprite { get; init; }
    public Sprite? RoundSprite { get; init; }

    public enum ButtonKind { Primary, Secondary, Inert }

    /// <summary>
    /// A text on a child object of <paramref name="parent"/>. Whatever it shows may come from a page,
    /// so it is never read as markup.
    /// </summary>
    internal Text Label(Transform parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        var label = go.AddComponent<Text>();
        if (Font is not null) label.font = Font;
        label.richText = false;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>Makes <paramref name="go"/> a button of the page's kind, with its art and caption.</summary>
    internal Button Button(GameObject go, ButtonKind kind, string caption)
    {
        var sprite = kind switch { ButtonKind.Primary => PrimaryButtonSprite, ButtonKind.Secondary => SecondaryButtonSprite, _ => InertButtonSprite };
        var fallback = kind switch { ButtonKind.Primary => Color.FromHex(0x34D07A), ButtonKind.Secondary => Color.FromHex(0xB69CFF), _ => Color.FromHex(0x9A90B0) };
        var image = Sliced(go, sprite, sprite is null ? fallback : Color.White);
        image.raycastTarget = true;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.interactable = kind != ButtonKind.Inert;
        var text = Label(go.transform, "Caption", caption, BodySize * 1.2f, ButtonTextColor);
        // The art has a lip along its bottom edge; the caption sits on the face above it.
        text.transform.Stretch(40, ButtonHeight * 0.12f, 40, 0);
        text.enableAutoSizing = true;
        text.fontSizeMax = BodySize * 1.2f;
        text.fontSizeMin = SmallSize * 0.8f;
        text.enableWordWrapping = false;
        text.shadowOffset = new Vector2(0, -4);
        text.shadowColor = ButtonTextShadow;
        text.outlineWidth = 3;
        text.outlineColor = ButtonTextOutline;
        return button;
    }

    /// <summary>An image of nine-sliced art (or a plain colour without art).</summary>
    internal static Image Sliced(GameObject go, Sprite? sprite, Color color)
    {
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        if (sprite is { HasBorder: true }) image.type = Image.Type.Sliced;
        image.color = color;
        return image;
    }
}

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
}

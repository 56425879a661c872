using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>Raises its two events when the pointer goes down and up on the object.</summary>
public sealed class ButtonCustomEvents : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Button? ownButton;
    public readonly UIEvent onPointerDown = new();
    public readonly UIEvent onPointerUp = new();

    protected override void Awake() => ownButton ??= GetComponent<Button>();

    public void OnPointerDown(PointerEventData e) => onPointerDown.Invoke();

    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke();
}

/// <summary>An invisible graphic: it draws nothing and only catches touches.</summary>
public sealed class ButtonNoGraphics : Graphic
{
    protected override void Populate(MeshBuilder mesh, Rect rect, float screenScale)
    {
    }
}

/// <summary>Makes a button's image react to touches only where the image is at least 10 % opaque.</summary>
public sealed class AlphaHit : Behaviour
{
    private const float Threshold = 0.1f;

    public Button? theButton;

    private byte[]? _pixels;
    private Texture? _texture;

    protected override void Start()
    {
        theButton ??= GetComponent<Button>();
        if (theButton?.targetGraphic is not Image image || image.sprite is null) return;
        var textures = Runtime.Require().Platform.Textures;
        // Headless textures are sizes only: there are no pixels to test, so the whole image stays live.
        if (textures is SizeOnlyTextureFactory) return;
        _texture = image.sprite.texture;
        _pixels = textures.ReadPixels(_texture);
        image.raycastFilter = p => AlphaAt(image, p) >= Threshold;
    }

    private float AlphaAt(Image image, Vector2 local)
    {
        if (_pixels is null || _texture is null || image.sprite is null) return 1f;
        var r = image.transform.rect;
        if (r.width <= 0 || r.height <= 0) return 0f;
        var u = Mathf.Clamp01((local.X - r.xMin) / r.width);
        var v = Mathf.Clamp01((local.Y - r.yMin) / r.height);
        var sr = image.sprite.rect;
        var x = Math.Clamp((int)(sr.x + u * sr.width), 0, _texture.Width - 1);
        var y = Math.Clamp((int)(sr.y + (1 - v) * sr.height), 0, _texture.Height - 1);
        var i = (y * _texture.Width + x) * 4 + 3;
        return i < _pixels.Length ? _pixels[i] / 255f : 0f;
    }
}

/// <summary>Shows a random one of its sprites at start.</summary>
public sealed class RandomIcon : Behaviour
{
    public Image? image;
    public Sprite?[] sprites = Array.Empty<Sprite?>();

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        if (image is not null && sprites.Length > 0) image.sprite = sprites[LooksRng.Range(0, sprites.Length)];
    }
}

/// <summary>Shows a random one of its texts each time it is enabled.</summary>
public sealed class RandomText : Behaviour
{
    public Text? textObject;
    public string[] texts = Array.Empty<string>();

    protected override void OnEnable()
    {
        textObject ??= GetComponent<Text>();
        if (textObject is not null && texts.Length > 0) textObject.text = texts[LooksRng.Range(0, texts.Length)];
    }
}

/// <summary>Presses a feature button from code (the tutorial and scripted flows).</summary>
public sealed class SimulateButtonClick : Behaviour
{
    public Button? featureButton;

    public void ClickButton() => featureButton?.Press();

    /// <summary>Presses the button, then waits that many seconds of real time.</summary>
    public IEnumerator DelayedClickCO(float delay)
    {
        ClickButton();
        yield return new WaitForSecondsRealtime(delay);
    }
}

/// <summary>Destroys its object when told to (bound to a button).</summary>
public sealed class SelfCloseOnClick : Behaviour
{
    public void SelfClose() => Destroy(gameObject);
}

/// <summary>Switches its object off a while after it was switched on.</summary>
public sealed class SelfDisableAfterInterval : Behaviour
{
    public float duration = 0.5f;

    protected override void OnEnable() => StartCoroutine(DisableLater());

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator DisableLater()
    {
        yield return new WaitForSeconds(duration);
        gameObject.SetActive(false);
    }
}

/// <summary>Destroys its object as soon as it is enabled (placeholders that must not reach the player).</summary>
public sealed class DisableMe : Behaviour
{
    protected override void OnEnable() => Destroy(gameObject);
}

/// <summary>Marks an object as an entry effect; it has no behaviour of its own.</summary>
public sealed class OnEntryEffect : Behaviour
{
}

/// <summary>
/// Flattens layered drawing for screenshots of the scene tree. Our UI draws in hierarchy order
/// and by canvas sorting order and has no depth axis, so there is no z to move things back on:
/// <see cref="changeZNow"/> is only cleared, and <see cref="removeSortingLayer"/> resets the
/// sorting order of every canvas below the object.
/// </summary>
public sealed class ReplaceSortingLayerWithZ : Behaviour
{
    public bool changeZNow;
    public bool removeSortingLayer;

    protected override void Update()
    {
        if (changeZNow) changeZNow = false;
        if (removeSortingLayer)
        {
            removeSortingLayer = false;
            foreach (var c in GetComponentsInChildren<Canvas>(includeInactive: true))
            {
                if (c.gameObject != gameObject) c.sortingOrder = 0;
            }
        }
    }
}

/// <summary>Would scroll an image's material; in the current design it only clears <see cref="doScroll"/> each frame.</summary>
public sealed class ScrollGuiImageMaterial : Behaviour
{
    public Image? _scrollMaterial;
    public Vector2 _scrollVector;
    public float _scrollSpeed = 0.85f;
    public bool scrollInEditor;
    public bool doScroll = true;

    protected override void Update() => doScroll = false;
}

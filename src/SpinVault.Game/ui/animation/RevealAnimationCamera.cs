using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>
/// The bursts behind something revealed (a scratch card, a prize card): a turning, fading ray burst
/// with sparkles flung out of it, shown for 5 seconds. It draws on a canvas of its own above the
/// screens and below the popups, so a victory popup that follows covers it.
/// </summary>
public sealed class RevealAnimationCamera : AppSingleton<RevealAnimationCamera>
{
    public const float ShowSeconds = 5f;
    public const int CanvasOrder = 90;

    public GameObject? regularBurst;
    public GameObject? bigBurst;

    private GameObject? _canvas;
    private Coroutine? _regular;
    private Coroutine? _big;

    protected override void OnAwake()
    {
        if (regularBurst is not null && bigBurst is not null) return;
        _canvas = new GameObject("RevealBursts");
        _canvas.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        DontDestroyOnLoad(_canvas);
        regularBurst ??= MakeBurst(_canvas.transform, "RegularBurst", 900, 22, 0.6f, coins: false);
        bigBurst ??= MakeBurst(_canvas.transform, "BigBurst", 1400, 48, 0.85f, coins: true);
    }

    protected override void OnDestroyed()
    {
        if (_canvas is { IsAlive: true }) Destroy(_canvas);
    }

    private static GameObject MakeBurst(Transform parent, string name, float size, int sparkles, float brightness, bool coins)
    {
        var root = new GameObject(name, parent);
        root.transform.Center(size, size);
        var rays = root.AddComponent<Image>();
        rays.sprite = ArtCatalog.Get(PrizeCardArt.Burst);
        rays.raycastTarget = false;
        var burst = new GameObject("Sparkles", root.transform).AddComponent<ParticleBurst>();
        burst.transform.Center(10, 10);
        burst.sprites = coins ? new Sprite?[] { ArtCatalog.Get(UiArt.Sparkle), ArtCatalog.Get(UiArt.Coin) } : new Sprite?[] { ArtCatalog.Get(UiArt.Sparkle) };
        burst.burstCount = sparkles;
        burst.speed = new Vector2(500, 1100);
        burst.startSize = new Vector2(40, 90);
        burst.playOnEnable = true;
        root.AddComponent<BurstMotion>().brightness = brightness;
        root.SetActive(false);
        return root;
    }

    /// <summary>The regular burst at the centre of the screen.</summary>
    public void PlayRegularBurst() => _regular = Play(regularBurst, _regular, null);

    /// <summary>The regular burst centred on a point of the canvas.</summary>
    public void PlayRegularBurst(Vector2 at) => _regular = Play(regularBurst, _regular, at);

    public void PlayBigBurst() => _big = Play(bigBurst, _big, null);

    public void PlayBigBurst(Vector2 at) => _big = Play(bigBurst, _big, at);

    public bool IsShowing => regularBurst is { activeSelf: true } || bigBurst is { activeSelf: true };

    private Coroutine? Play(GameObject? effect, Coroutine? running, Vector2? at)
    {
        if (effect is null) return null;
        if (running is not null) StopCoroutine(running);
        if (at is { } p) effect.transform.position = p;
        else effect.transform.anchoredPosition = Vector2.Zero;
        // Shown again from the start, also when it was still showing.
        effect.SetActive(false);
        effect.SetActive(true);
        return StartCoroutine(HideLater(effect));
    }

    private static IEnumerator HideLater(GameObject effect)
    {
        yield return new WaitForSeconds(ShowSeconds);
        effect.SetActive(false);
    }
}

/// <summary>A burst's motion: it pops up, turns slowly, and fades out towards the end of its show.</summary>
public sealed class BurstMotion : Behaviour
{
    /// <summary>The rays' alpha at their brightest: a burst behind a card must leave the card readable.</summary>
    public float brightness = 0.9f;
    private float _age;
    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void OnEnable()
    {
        _age = 0;
        Apply();
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        var pop = MathF.Min(1, _age / 0.35f);
        var s = 0.3f + 0.8f * (1 - (1 - pop) * (1 - pop)) - 0.1f * MathF.Max(0, pop - 0.8f);
        transform.localScale = new Vector3(s, s, 1);
        transform.localEulerAngles = new Vector3(0, 0, -_age * 20);
        if (_image is not null) _image.alpha = Math.Clamp((RevealAnimationCamera.ShowSeconds - _age) / 1.5f, 0, 1) * brightness;
    }
}

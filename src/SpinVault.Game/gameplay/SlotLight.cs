using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>A bulb of the slot machine's frame: blinks lit and unlit, <see cref="delay"/> seconds each.</summary>
public sealed class SlotLight : Behaviour
{
    /// <summary>Seconds between two changes of the bulb.</summary>
    public float delay = 0.5f;
    /// <summary>Lit at once when it starts (the others light after the first delay).</summary>
    public bool firstTurn;
    public Image? myImage;
    /// <summary>The colour of the lit bulb.</summary>
    public Color baseColor = Color.White;

    private Coroutine? _blink;
    private Coroutine? _fade;
    private WaitForSeconds? _wait;

    public bool IsAnimating => _blink is { IsDone: false };

    protected override void Awake() => myImage ??= GetComponent<Image>();

    /// <summary>Starts the blink over from its first step.</summary>
    public void StartAnimate()
    {
        Stop();
        if (!isActiveAndEnabled) return;
        _blink = StartCoroutine(Blink());
    }

    /// <summary>Stops blinking and fades the bulb out.</summary>
    public void StopAnimate()
    {
        Stop();
        if (myImage is null || !isActiveAndEnabled) return;
        _fade = StartCoroutine(SequenceUtils.FadeGraphic(myImage, 0.2f, myImage.alpha, 0));
    }

    private void Stop()
    {
        if (_blink is not null) StopCoroutine(_blink);
        if (_fade is not null) StopCoroutine(_fade);
        _blink = null;
        _fade = null;
    }

    private IEnumerator Blink()
    {
        if (_wait is null || _wait.Seconds != delay) _wait = new WaitForSeconds(delay);
        var lit = firstTurn;
        while (true)
        {
            if (myImage is not null) myImage.color = lit ? baseColor : baseColor.WithAlpha(0);
            yield return _wait;
            lit = !lit;
        }
    }
}

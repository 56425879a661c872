using System.Collections;
using SpinVault.Engine;

namespace SpinVault.Game.Services;

/// <summary>Plays a sound whenever the first button on the object or below it is clicked.</summary>
public abstract class ButtonSoundBase : Behaviour
{
    public SoundType soundType;
    public Button? myButton;
    public Action? action;

    protected ButtonSoundBase(SoundType defaultSound) => soundType = defaultSound;

    protected override void OnEnable()
    {
        myButton = GetComponentInChildren<Button>(includeInactive: true);
        if (myButton is null) return;
        action = Play;
        myButton.onClick.AddListener(action);
    }

    protected override void OnDisable()
    {
        if (myButton is not null && action is not null) myButton.onClick.RemoveListener(action);
        action = null;
    }

    private void Play() => SoundManager.instance?.PlaySound(soundType, 1f, 1f);
}

/// <summary>A button's click sound; positive by default.</summary>
public sealed class ButtonSound : ButtonSoundBase
{
    public ButtonSound() : base(SoundType.PositiveClick) { }
}

/// <summary>A button's click sound; neutral by default.</summary>
public sealed class ButtonSound2 : ButtonSoundBase
{
    public ButtonSound2() : base(SoundType.NeutralClick) { }
}

/// <summary>A button's click sound; neutral by default.</summary>
public sealed class ButtonSoundSM2 : ButtonSoundBase
{
    public ButtonSoundSM2() : base(SoundType.NeutralClick) { }
}

/// <summary>Plays a sound when the object first appears: at the end of its first frame, after an optional delay.</summary>
public sealed class SoundOnEnter : Behaviour
{
    public SoundType soundType = SoundType.Invalid;
    /// <summary>Seconds (game time).</summary>
    public float delay;

    protected override void Start() => StartCoroutine(PlayLater());

    private IEnumerator PlayLater()
    {
        yield return WaitForEndOfFrame.Instance;
        if (delay > 0) yield return new WaitForSeconds(delay);
        SoundManager.instance?.PlaySound(soundType, 1f, 1f);
    }
}

using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

// Colour, sprite and volume fades. Everything the game draws is a graphic (there are no world-space
// sprite or mesh renderers), so the sprite and renderer variants fade a graphic's colour, which is
// what its material colour is here.
public static partial class SequenceUtils
{
    /// <summary>Each channel linear from → to; ends at the to colour.</summary>
    public static IEnumerator FadeGraphicColor(Graphic g, float time, Color from, Color to)
    {
        var elapsed = 0f;
        while (elapsed <= time && time > 0)
        {
            g.color = Color.LerpUnclamped(from, to, elapsed / time);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        g.color = to;
    }

    /// <summary>Alpha of a sprite linear from → to; ends at to.</summary>
    public static IEnumerator FadeSprite(Graphic sprite, float time, float from, float to) => FadeGraphic(sprite, time, from, to);

    /// <summary>Alpha of a sprite from + curve(p) × (to − from); ends at to.</summary>
    public static IEnumerator FadeSpriteOnCurve(Graphic sprite, AnimationCurve curve, float time, float from, float to)
    {
        var elapsed = 0f;
        while (elapsed <= time && time > 0)
        {
            sprite.alpha = from + curve.Evaluate(elapsed / time) * (to - from);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        sprite.alpha = to;
    }

    /// <summary>Alpha of a renderer's colour linear from → to; ends at to.</summary>
    public static IEnumerator FadeMeshRenderer(Graphic renderer, float time, float from, float to) => FadeGraphic(renderer, time, from, to);

    /// <summary>As <see cref="FadeAllChildren"/> for every renderer under the parent, without a delay.</summary>
    public static IEnumerator FadeAllRendererChildren(Transform parent, float time, float from, float to, bool forceAlpha) =>
        FadeAllChildren(parent, time, from, to, forceAlpha, 0);

    /// <summary>Makes the graphic invisible at once.</summary>
    public static void HideAlpha(Graphic g) => g.alpha = 0;

    /// <summary>Volume from 0 linearly to the maximum; then the callback, if any.</summary>
    public static IEnumerator FadeInAudioSource(AudioSource source, float duration, float maxVolume, Action? finished)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            source.volume = maxVolume * (elapsed / duration);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        source.volume = maxVolume;
        finished?.Invoke();
    }

    /// <summary>Volume from its current value linearly to the end volume; then the callback, if any.</summary>
    public static IEnumerator FadeOutAudioSource(AudioSource source, float duration, float endVolume, Action? finished)
    {
        var start = source.volume;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            source.volume = Mathf.LerpUnclamped(start, endVolume, elapsed / duration);
            yield return null;
            elapsed += TimeUtils.UnscaledDeltaTime;
        }
        source.volume = endVolume;
        finished?.Invoke();
    }
}

using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.UI;

/// <summary>
/// Plays particle effects in a loop: on for <see cref="playTime"/>, then they stop emitting, and
/// they are switched off for the last tenth of <see cref="pauseTime"/> (game time).
/// </summary>
public sealed class EffectLooper : Behaviour
{
    public float playTime = 1f;
    public float pauseTime = 1f;
    public ParticleBurst[] effects = Array.Empty<ParticleBurst>();
    public bool startOnEnable = true;

    private Coroutine? _loop;

    public bool IsLooping => _loop is { IsDone: false };

    protected override void OnEnable()
    {
        if (startOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    /// <summary>Starts the loop (again from the top when it runs).</summary>
    public void Play()
    {
        if (!isActiveAndEnabled) return;
        StopCoroutine(_loop);
        _loop = StartCoroutine(Loop());
    }

    /// <summary>Ends the loop and switches the effects off.</summary>
    public void Stop()
    {
        StopCoroutine(_loop);
        _loop = null;
        foreach (var e in effects) SetEffectActive(e, false);
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            foreach (var e in effects)
            {
                SetEffectActive(e, true);
                e.Play();
            }
            yield return new WaitForSeconds(playTime);
            foreach (var e in effects) e.Stop();
            yield return new WaitForSeconds(0.9f * pauseTime);
            foreach (var e in effects) SetEffectActive(e, false);
            yield return new WaitForSeconds(0.1f * pauseTime);
        }
    }

    private void SetEffectActive(ParticleBurst e, bool on)
    {
        if (!e.IsAlive) return;
        // An effect on the looper's own object cannot be switched off without ending the loop.
        if (e.gameObject == gameObject)
        {
            if (!on) e.Clear();
            return;
        }
        e.gameObject.SetActiveFast(on);
    }
}

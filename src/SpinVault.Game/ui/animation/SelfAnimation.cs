using System.Collections;
using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>
/// Base of the decorations that animate themselves: the loop starts each time the component
/// becomes live (object active and component enabled) and stops with it.
/// </summary>
public abstract class SelfAnimation : Behaviour
{
    protected override void OnEnable() => StartCoroutine(Run());

    protected override void OnDisable() => StopAllCoroutines();

    protected abstract IEnumerator Run();

    /// <summary>A value drawn uniformly between a·v and b·v.</summary>
    protected static float RandomTimes(float a, float b, float v) => LooksRng.Range(a, b) * v;
}

namespace SpinVault.Engine;

/// <summary>
/// Boolean parameters and triggers that drive an object's animation. What each parameter does to
/// the object is given by code through <see cref="ParameterChanged"/> and <see cref="Triggered"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();

    public event Action<string, bool>? ParameterChanged;
    public event Action<string>? Triggered;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        ParameterChanged?.Invoke(name, value);
    }

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        Triggered?.Invoke(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True once for a trigger that has been set (the state machine consumes it).</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
}

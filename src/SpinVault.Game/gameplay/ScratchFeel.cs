using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// What scratching a card feels like beyond the foil going: flakes of foil fall from the brush as it
/// moves (more the faster it goes), and the card bursts when it is revealed.
/// </summary>
public sealed class ScratchFeel : Behaviour
{
    public ParticleBurst? flakes;
    /// <summary>Flakes per canvas unit the brush travels.</summary>
    public float flakesPerUnit = 0.12f;

    private ScratchSurface[] _surfaces = Array.Empty<ScratchSurface>();
    private readonly Dictionary<ScratchSurface, Vector2> _last = new();
    private float _carry;
    private RevealAnimationCamera? _bursts;

    protected override void Awake() => _bursts = Registry.Get<RevealAnimationCamera>();

    protected override void Start()
    {
        _surfaces = GetComponentsInChildren<ScratchSurface>(includeInactive: true);
        if (GetComponent<BasicScratchCard>() is { } card) card.Revealed += OnRevealed;
    }

    protected override void Update()
    {
        if (flakes is null) return;
        foreach (var s in _surfaces)
        {
            if (!s.IsRubbing)
            {
                _last.Remove(s);
                continue;
            }
            var at = s.brushPosition;
            if (_last.TryGetValue(s, out var before))
            {
                _carry += Vector2.Distance(before, at) * flakesPerUnit;
                var n = (int)_carry;
                _carry -= n;
                if (n > 0) flakes.Emit(Math.Min(n, 12), flakes.transform.InverseTransformPoint(at) - flakes.transform.rect.center);
            }
            _last[s] = at;
        }
    }

    private void OnRevealed(BasicScratchCard card)
    {
        flakes?.Emit(40, Vector2.Zero);
        _bursts?.PlayRegularBurst(card.transform.position);
    }
}

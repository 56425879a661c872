using SpinVault.Engine;

namespace SpinVault.Game.Ads;

/// <summary>On the main menu: a banner never outlives the menu that showed it.</summary>
public sealed class MainMenuAdController : Behaviour
{
    private AdsManager? _ads;

    protected override void Awake() => _ads = Registry.Get<AdsManager>();

    protected override void OnDisable()
    {
        if (_ads is { IsAlive: true } ads) ads.HideBanner();
    }
}

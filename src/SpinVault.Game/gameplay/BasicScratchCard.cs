using SpinVault.Engine;

namespace SpinVault.Game.Gameplay;

/// <summary>A scratch card of the deck: the base the deck, its lock and its placeholder know.</summary>
public class BasicScratchCard : Behaviour
{
}

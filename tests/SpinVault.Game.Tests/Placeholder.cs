namespace SpinVault.Game.Tests;

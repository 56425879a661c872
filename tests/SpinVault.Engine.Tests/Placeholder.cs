namespace SpinVault.Engine.Tests;

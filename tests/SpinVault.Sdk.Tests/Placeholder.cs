namespace SpinVault.Sdk.Tests;

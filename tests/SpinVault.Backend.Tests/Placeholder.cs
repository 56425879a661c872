namespace SpinVault.Backend.Tests;

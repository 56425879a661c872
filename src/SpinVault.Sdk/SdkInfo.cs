namespace SpinVault.Sdk; internal static class SdkInfo { }

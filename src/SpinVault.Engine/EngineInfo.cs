namespace SpinVault.Engine; internal static class EngineInfo { }

namespace SpinVault.Game; internal static class GameInfo { }

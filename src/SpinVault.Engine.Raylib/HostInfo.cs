namespace SpinVault.Engine.Raylib; internal static class HostInfo { }

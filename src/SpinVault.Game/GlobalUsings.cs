// The engine's scene object base, not System.Object.
global using Object = SpinVault.Engine.Object;

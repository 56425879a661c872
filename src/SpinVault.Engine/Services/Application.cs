namespace SpinVault.Engine;

/// <summary>Application facts and notifications of the running host (the current runtime's).</summary>
public static class Application
{
    private static IPlatform Platform => Runtime.Require().Platform;

    public static string identifier => Platform.Facts.Identifier;
    public static string version => Platform.Facts.Version;
    public static string productName => Platform.Facts.ProductName;
    public static string platform => Platform.Facts.Platform;
    public static string systemLanguage => Platform.Facts.SystemLanguage;
    public static string persistentDataPath => Platform.PersistentDataPath;
    public static string temporaryCachePath => Platform.CachePath;
    public static string assetsPath => Platform.AssetsPath;
    public static NetworkReachability internetReachability => Platform.Reachability;
    public static bool isPaused => Runtime.Current?.IsPaused ?? false;

    /// <summary>Frames per second the window host aims for; -1 means the host's default.</summary>
    public static int targetFrameRate
    {
        get => Runtime.Current?.TargetFrameRate ?? -1;
        set => Runtime.Require().TargetFrameRate = value;
    }

    /// <summary>Raised with true when the app is paused (minimised or unfocused) and false when it resumes.</summary>
    public static event Action<bool>? pauseChanged
    {
        add => Runtime.Require().PauseChanged += value;
        remove
        {
            if (Runtime.Current is { } r) r.PauseChanged -= value;
        }
    }

    /// <summary>Raised once when the app is about to quit.</summary>
    public static event Action? quitting
    {
        add => Runtime.Require().Quitting += value;
        remove
        {
            if (Runtime.Current is { } r) r.Quitting -= value;
        }
    }

    public static void OpenURL(string url) => Platform.OpenUrl(url);

    public static void Quit() => Platform.Quit();
}

/// <summary>Device facts.</summary>
public static class SystemInfo
{
    public static string deviceUniqueIdentifier => Runtime.Require().Platform.Facts.DeviceId;
    public static string deviceModel => Runtime.Require().Platform.Facts.DeviceModel;
    public static string deviceName => Runtime.Require().Platform.Facts.DeviceName;
}

/// <summary>The system clipboard.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => Runtime.Require().Platform.Clipboard;
        set => Runtime.Require().Platform.Clipboard = value;
    }
}

/// <summary>The shared random generator; seed it for repeatable runs.</summary>
public static class Rng
{
    private static System.Random Gen => Runtime.Require().Random;

    public static void InitState(int seed) => Runtime.Require().Seed(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)Gen.NextDouble();

    /// <summary>An integer in [min, max) (max exclusive); min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Gen.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Gen.NextDouble() * (max - min);

    public static double NextDouble() => Gen.NextDouble();
}

/// <summary>Random variation of looks only, from a generator apart from the game's draws (<see cref="Rng"/>).</summary>
public static class LooksRng
{
    private static System.Random Gen => Runtime.Require().LooksRandom;

    /// <summary>An integer in [min, max) (max exclusive); min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Gen.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Gen.NextDouble() * (max - min);
}

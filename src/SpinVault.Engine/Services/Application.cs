namespace SpinVault.Engine;

/// <summary>Application facts and notifications of the running host.</summary>
public static class Application
{
    private static int s_targetFrameRate = -1;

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
    public static bool isPaused { get; private set; }

    /// <summary>Frames per second the window host aims for; -1 means the host's default.</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value;
    }

    /// <summary>Raised with true when the app is paused (minimised or unfocused) and false when it resumes.</summary>
    public static event Action<bool>? pauseChanged;

    /// <summary>Raised once when the app is about to quit.</summary>
    public static event Action? quitting;

    public static void OpenURL(string url) => Platform.OpenUrl(url);

    public static void Quit() => Platform.Quit();

    internal static void RaisePause(bool paused)
    {
        isPaused = paused;
        pauseChanged?.Invoke(paused);
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void Reset()
    {
        s_targetFrameRate = -1;
        isPaused = false;
        pauseChanged = null;
        quitting = null;
    }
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

    public static void InitState(int seed) => Runtime.Require().Random = new System.Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)Gen.NextDouble();

    /// <summary>An integer in [min, max) (max exclusive); min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Gen.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Gen.NextDouble() * (max - min);

    public static double NextDouble() => Gen.NextDouble();
}

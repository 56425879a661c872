namespace SpinVault.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Facts about the app and the device, as a phone would report them.</summary>
public sealed record AppFacts
{
    public string Identifier { get; init; } = "com.spinvault.game";
    public string Version { get; init; } = "1.0.0";
    public string ProductName { get; init; } = "SpinVault";
    public string DeviceId { get; init; } = "";
    public string DeviceModel { get; init; } = "Desktop";
    public string DeviceName { get; init; } = Environment.MachineName;
    public string SystemLanguage { get; init; } = "English";
    public string Platform { get; init; } = "Linux";
}

/// <summary>What a host provides to the engine: folders, device facts, and the drawing, text and sound back ends.</summary>
public interface IPlatform
{
    AppFacts Facts { get; }
    string PersistentDataPath { get; }
    string CachePath { get; }
    /// <summary>The folder that holds the shipped text assets (tables under "Data/").</summary>
    string AssetsPath { get; }
    NetworkReachability Reachability { get; }
    string Clipboard { get; set; }
    void OpenUrl(string url);
    /// <summary>Asks the host to end the frame loop.</summary>
    void Quit();
    ITextureFactory Textures { get; }

    /// <summary>Window pixels per canvas unit at which art is painted (1 where nothing is drawn).</summary>
    float ArtScale => 1;
    Font DefaultFont { get; }
    IAudioBackend Audio { get; }
}

/// <summary>A ready-made platform that hosts adjust; the headless host uses it as it stands.</summary>
public class Platform : IPlatform
{
    private string _clipboard = "";

    public AppFacts Facts { get; set; } = new();
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "spinvault-data");
    public string CachePath { get; set; } = Path.Combine(Path.GetTempPath(), "spinvault-cache");
    public string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Answers the reachability; a host plugs in its own probe.</summary>
    public Func<NetworkReachability> ReachabilityProbe { get; set; } = static () => NetworkReachability.ReachableViaLocalAreaNetwork;

    public NetworkReachability Reachability => ReachabilityProbe();
    public virtual string Clipboard { get => _clipboard; set => _clipboard = value ?? ""; }
    public List<string> OpenedUrls { get; } = new();
    public virtual void OpenUrl(string url) => OpenedUrls.Add(url);
    public bool QuitRequested { get; private set; }
    public virtual void Quit() => QuitRequested = true;
    public ITextureFactory Textures { get; set; } = new SizeOnlyTextureFactory();

    /// <summary>
    /// Window pixels per canvas unit at which art is painted (the window's scale when it opened,
    /// rounded up to an eighth; 1 where nothing is drawn): pictures are kept at the size shown.
    /// </summary>
    public float ArtScale { get; set; } = 1;
    public Font DefaultFont { get; set; } = Font.CreateMonospaced();
    public IAudioBackend Audio { get; set; } = new RecordingAudioBackend();
}

namespace Unpark.Engine;

/// <summary>How the device can reach the internet.</summary>
public enum NetworkReachability
{
    /// <summary>No network at all.</summary>
    NotReachable = 0,
    /// <summary>Through a mobile data network.</summary>
    ViaCarrier = 1,
    /// <summary>Through a local network (wired or wireless).</summary>
    ViaLocalArea = 2,
}

/// <summary>
/// Facts about the device and the few things the game asks of it. Hosts install their own
/// implementation in <see cref="Platform.Current"/>; without one the engine runs on
/// <see cref="HeadlessPlatform"/>.
/// </summary>
public interface IPlatform
{
    /// <summary>The current network reachability; may be asked every frame, so it must be cheap.</summary>
    NetworkReachability Reachability { get; }

    /// <summary>The user's language as an English name ("English", "German", ...).</summary>
    string SystemLanguage { get; }

    /// <summary>The version shown to players.</summary>
    string ApplicationVersion => Application.Version;

    /// <summary>Display refreshes per second (60 when unknown).</summary>
    int RefreshRate { get; }

    /// <summary>
    /// Opens a web page in the system browser. Only absolute http and https addresses are
    /// opened; anything else is refused with a warning. True when the page was handed on.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>Vibrates for <paramref name="milliseconds"/>; does nothing where there is no vibrator.</summary>
    void Vibrate(long milliseconds);
}

/// <summary>The platform in use and the settings that go to it.</summary>
public static class Platform
{
    /// <summary>Screen stays on (for <see cref="SleepTimeout"/>).</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen dims as the system decides (for <see cref="SleepTimeout"/>).</summary>
    public const int SystemSetting = -2;

    static IPlatform current = new HeadlessPlatform();

    static Platform() => ProcessState.OnReset(Reset);

    /// <summary>The platform the run is on; a fresh <see cref="HeadlessPlatform"/> after an engine reset.</summary>
    public static IPlatform Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds of no input before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static NetworkReachability Reachability => current.Reachability;

    /// <summary>True when <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    static void Reset()
    {
        current = new HeadlessPlatform();
        SleepTimeout = SystemSetting;
    }
}

/// <summary>
/// The platform of headless runs and tests: every fact is a settable property, nothing leaves
/// the process (opened pages and vibrations are only recorded).
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>When true the network is reported as not reachable.</summary>
    public bool Offline { get; set; }

    /// <summary>What is reported while not <see cref="Offline"/>.</summary>
    public NetworkReachability OnlineReachability { get; set; } = NetworkReachability.ViaLocalArea;

    public NetworkReachability Reachability => Offline ? NetworkReachability.NotReachable : OnlineReachability;

    public string SystemLanguage { get; set; } = "English";

    public int RefreshRate { get; set; } = 60;

    /// <summary>Pages that <see cref="OpenUrl"/> accepted, oldest first.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Lengths of the vibrations asked for, in milliseconds.</summary>
    public List<long> Vibrations { get; } = [];

    public bool OpenUrl(string url)
    {
        if (!Platform.IsWebAddress(url))
        {
            Log.Warning($"not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public void Vibrate(long milliseconds) => Vibrations.Add(milliseconds);
}

using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>
/// The platform facts of a desktop computer. The network counts as reachable when any network
/// interface other than loopback is up; <c>--offline</c> reports no network at all.
/// </summary>
internal sealed class DesktopPlatform : IPlatform
{
    // Listing the interfaces costs about half a millisecond and 70 KB of garbage here, and the
    // game asks every frame while it waits for the network: the answer is kept for a second,
    // or until the system reports an address change.
    const double RecheckSeconds = 1.0;

    readonly bool offline, windowed, opensPages;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double checkedAt = double.NegativeInfinity;
    volatile bool changed;
    NetworkReachability reachability;

    /// <param name="opensPages">False for a run that must not start a browser (the monkey's): pages are only logged.</param>
    public DesktopPlatform(bool offline, bool windowed, bool opensPages = true)
    {
        this.offline = offline;
        this.windowed = windowed;
        this.opensPages = opensPages;
        if (offline) return;
        try { NetworkChange.NetworkAddressChanged += (_, _) => changed = true; }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException) { }
    }

    public NetworkReachability Reachability
    {
        get
        {
            if (offline) return NetworkReachability.NotReachable;
            double now = clock.Elapsed.TotalSeconds;
            if (changed || now - checkedAt >= RecheckSeconds)
            {
                changed = false;
                checkedAt = now;
                reachability = AnyInterfaceUp() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
            }
            return reachability;
        }
    }

    static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.NetworkInterfaceType != NetworkInterfaceType.Loopback && nic.OperationalStatus == OperationalStatus.Up)
                    return true;
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"could not list the network interfaces: {e.Message}");
        }
        return false;
    }

    public string SystemLanguage
    {
        get
        {
            // Invariant globalization hides the user's culture; the locale variables still say it.
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(name);
                if (string.IsNullOrEmpty(value) || value is "C" or "POSIX") continue;
                var code = value.Split('.', '@')[0].Split('_', '-')[0];
                return LanguageName(code);
            }
            return "English";
        }
    }

    static string LanguageName(string code) => code.ToLowerInvariant() switch
    {
        "de" => "German", "fr" => "French", "es" => "Spanish", "it" => "Italian", "pt" => "Portuguese",
        "nl" => "Dutch", "pl" => "Polish", "ru" => "Russian", "uk" => "Ukrainian", "tr" => "Turkish",
        "ja" => "Japanese", "ko" => "Korean", "zh" => "Chinese", "ar" => "Arabic", "sv" => "Swedish",
        "da" => "Danish", "fi" => "Finnish", "nb" or "no" or "nn" => "Norwegian", "cs" => "Czech",
        "el" => "Greek", "hu" => "Hungarian", "ro" => "Romanian", "vi" => "Vietnamese", "th" => "Thai",
        "id" => "Indonesian", "he" => "Hebrew",
        _ => "English",
    };

    public int RefreshRate
    {
        get
        {
            if (!windowed) return 60;
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return rate > 0 ? rate : 60;
        }
    }

    public bool OpenUrl(string url)
    {
        if (!Platform.IsWebAddress(url))
        {
            Log.Warning($"not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        if (!opensPages)
        {
            Log.Info($"not opening {url} in this run");
            return true;
        }
        try
        {
            var start = OperatingSystem.IsLinux()
                ? new ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false }
                : new ProcessStartInfo(url) { UseShellExecute = true };
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>Computers have no vibrator.</summary>
    public void Vibrate(long milliseconds) { }
}

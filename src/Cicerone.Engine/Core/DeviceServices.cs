using System.Diagnostics;

namespace Cicerone.Engine;

public enum ScreenOrientation { Portrait, AutoRotation, Landscape }

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }

public enum PlatformKind { Desktop, Headless, IPhone, Android }

/// <summary>What the program asks of the device: quitting, orientation, network, opening addresses, the gyroscope.</summary>
public class DeviceServices
{
    private static readonly string[] OpenableSchemes = { "http", "https", "mailto", "tel" };
    private readonly DebugLog log;

    public DeviceServices(DebugLog log) => this.log = log;

    public bool QuitRequested { get; private set; }

    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>Portrait by default; auto-rotation lets the window turn to landscape (the host swaps its size).</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public Gyroscope Gyroscope { get; set; } = new Gyroscope();

    /// <summary>What the window's title bar should say; the window host shows it (null: the program's name).</summary>
    public string? WindowTitle { get; set; }

    /// <summary>Whether the network can be reached; tests and a setting can force it.</summary>
    public virtual NetworkReachability Reachability => ForcedReachability ?? ProbeReachability();

    public NetworkReachability? ForcedReachability { get; set; }

    public void Quit()
    {
        log.Write("Quit requested");
        QuitRequested = true;
    }

    /// <summary>
    /// Opens an address outside the program (browser, mail, phone) for http, https, mailto and tel only,
    /// handing it to the desktop's opener as a single argument, never through a shell. False when it
    /// cannot even start; when the opener starts and then fails (no browser on the machine), it says so
    /// in the log and <paramref name="failedLater"/> runs on the frame loop, between frames.
    /// </summary>
    public bool OpenURL(string? address, Action? failedLater = null)
    {
        if (!IsOpenable(address, out var uri))
        {
            log.Write($"Not opening address: \"{LogText.Quote(address)}\"");
            return false;
        }
        if (Platform == PlatformKind.Headless)
        {
            // A headless run is unattended: it opens no program outside, it only says what it would open.
            log.Write($"Address not opened in a headless run: \"{LogText.Quote(uri!.AbsoluteUri)}\"");
            return false;
        }
        var opener = Opener;
        if (opener == null || !Path.IsPathFullyQualified(opener) || !SystemPrograms.IsExecutableFile(opener))
        {
            log.Write($"Could not open address \"{LogText.Quote(address)}\": no opener (xdg-open in {string.Join(", ", SystemPrograms.Folders)})");
            return false;
        }
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write($"Could not open address \"{LogText.Quote(address)}\": {e.Message}");
            return false;
        }
        if (p == null) return false;
        OpenedAddresses.Add(uri.AbsoluteUri);
        _ = WatchOpener(p, uri.AbsoluteUri, failedLater);
        return true;
    }

    // The opener's exit is awaited off the frame loop; an opener that hands the address to a browser
    // and stays with it simply never reports.
    private async Task WatchOpener(Process p, string address, Action? failedLater)
    {
        using (p)
        {
            await p.WaitForExitAsync().ConfigureAwait(false);
            if (p.ExitCode == 0) return;
            log.Write($"Could not open address \"{LogText.Quote(address)}\": {Path.GetFileName(p.StartInfo.FileName)} ended with status {p.ExitCode}");
        }
        if (failedLater == null) return;
        // Nothing waits for it (an opener may never end): the report is only handed back when it comes.
        HandBack?.Post(failedLater);
    }

    /// <summary>Where what outside programs report comes back to the frame loop: the world's hand-back, set by the world.</summary>
    internal HandBack? HandBack { get; set; }

    /// <summary>
    /// The desktop's opener program, by absolute path: xdg-open from the system's folders (null when the
    /// machine has none). A value that is not an absolute path to an executable opens nothing.
    /// </summary>
    public string? Opener { get; set; } = SystemPrograms.Find("xdg-open");

    /// <summary>Addresses handed to the opener, newest last.</summary>
    public List<string> OpenedAddresses { get; } = new();

    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (!OpenableSchemes.Contains(u.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        uri = u;
        return true;
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }
}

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
    /// handing it to the desktop's opener as a single argument, never through a shell.
    /// </summary>
    public bool OpenURL(string? address)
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
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(psi);
            OpenedAddresses.Add(uri.AbsoluteUri);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write($"Could not open address \"{LogText.Quote(address)}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The desktop's opener program; tests set a harmless one.</summary>
    public string Opener { get; set; } = "xdg-open";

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

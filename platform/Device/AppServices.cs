using System.Diagnostics;
using System.Net.NetworkInformation;

namespace RampRush.Platform.Device;

/// <summary>What the application asks of the operating system: network state, links, quitting.</summary>
public class AppServices
{
    private readonly Engine _engine;

    internal AppServices(Engine engine, bool offline)
    {
        _engine = engine;
        Offline = offline;
    }

    /// <summary>When set, the network always reads as unreachable.</summary>
    public bool Offline { get; set; }

    /// <summary>Links opened in this run (QA reads them).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Whether links really start the system browser (off in tests and headless runs).</summary>
    public bool LaunchBrowser { get; set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Reachable when any interface other than loopback is up.</summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            if (Offline)
            {
                return NetworkReachability.NotReachable;
            }
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    {
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Opens a link in the system browser. The address is passed as one argument, never through a shell.</summary>
    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
        {
            _engine.Log.Warning($"link not opened (not an http(s) address): {url}");
            return;
        }
        _engine.Log.Info($"opening link {url}");
        if (!LaunchBrowser)
        {
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _engine.Log.Warning($"could not open link {url}: {e.Message}");
        }
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void Quit()
    {
        _engine.Log.Info("quit requested");
        QuitRequested = true;
    }
}

using System.Diagnostics;

namespace Busway.Engine;

/// <summary>Application services of the device: external links, vibration and quitting.</summary>
public sealed class DeviceServices
{
    private readonly Diagnostics _diagnostics;

    public DeviceServices(Diagnostics diagnostics) => _diagnostics = diagnostics;

    /// <summary>Opens a link for real; the headless host replaces it with a recorder.</summary>
    public Func<Uri, bool> LinkOpener { get; set; } = OpenWithDesktop;
    public Action? Vibrator { get; set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Set by the backend when the machine has no sound device to play through: the game runs silent.</summary>
    public bool SoundDeviceMissing { get; set; }
    public List<string> OpenedLinks { get; } = new();
    public int Vibrations { get; private set; }

    /// <summary>Only absolute http and https links are opened, and never through a shell.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _diagnostics.Warning($"link refused (only http and https are opened): {url}");
            return;
        }
        OpenedLinks.Add(uri.AbsoluteUri);
        try
        {
            if (!LinkOpener(uri)) _diagnostics.Warning($"could not open link {uri.AbsoluteUri}");
        }
        catch (Exception e)
        {
            _diagnostics.Warning($"could not open link {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>Told of every vibration (the trace).</summary>
    internal Action? Vibrated;

    public void Vibrate()
    {
        Vibrations++;
        Vibrated?.Invoke();
        Vibrator?.Invoke();
    }

    public void Quit() => QuitRequested = true;

    private static bool OpenWithDesktop(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}

using System.Diagnostics;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Platform;

/// <summary>Opens web addresses in the user's browser. Only absolute http and https addresses are opened.</summary>
public static class WebOpener
{
    /// <summary>Starts the OS opener; replaced in tests.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLaunch;

    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the address; anything that is not http(s) is refused and logged.</summary>
    public static bool Open(string? address)
    {
        if (!TryParse(address, out var uri))
        {
            EngineLog.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        // The address travels as one argument to the opener, never through a shell.
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            info.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return Launcher(info);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static bool DefaultLaunch(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null;
    }
}

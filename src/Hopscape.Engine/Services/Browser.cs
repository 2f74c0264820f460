using System.Diagnostics;

namespace Hopscape.Engine;

/// <summary>Opens web pages for the game (the privacy policy). Hosts and tests can put their own in the services.</summary>
public interface IBrowser
{
    /// <summary>Opens an absolute http or https address; anything else is refused. Never throws.</summary>
    bool Open(string url);
}

/// <summary>
/// The system's browser, started through the desktop's opener (xdg-open, open, explorer) without a shell and
/// with the address as a single argument, so nothing in it is ever run as a command.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    public bool Open(string url) => Browser.Open(url);
}

/// <summary>A browser that only logs and remembers what it was asked to open (headless runs, tests).</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        if (!Browser.TryCheck(url, out var uri, out string why))
        {
            Log.Warning($"browser: refused to open '{url}': {why}");
            return false;
        }
        _opened.Add(uri.AbsoluteUri);
        Log.Info($"browser: would open {uri.AbsoluteUri}");
        return true;
    }
}

public static class Browser
{
    /// <summary>The runtime's browser: the one the host provided, else the system's.</summary>
    public static IBrowser For(Runtime runtime) => runtime.Services.Find<IBrowser>() ?? new SystemBrowser();

    /// <summary>Only absolute http and https addresses with a host are opened.</summary>
    public static bool TryCheck(string? url, out Uri uri, out string why)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) { why = "no address"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) { why = "not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { why = $"scheme '{u.Scheme}' is not http or https"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { why = "no host"; return false; }
        uri = u;
        why = "";
        return true;
    }

    /// <summary>How the opener is started for an address on a platform: no shell, the address as one argument.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri, GamePaths.Platform platform)
    {
        string opener = platform switch
        {
            GamePaths.Platform.Windows => "explorer.exe",
            GamePaths.Platform.MacOS => "open",
            _ => "xdg-open",
        };
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>Opens the address in the system's browser. Refusals and failures are logged, never thrown.</summary>
    public static bool Open(string url)
    {
        try
        {
            if (!TryCheck(url, out var uri, out string why))
            {
                Log.Warning($"browser: refused to open '{url}': {why}");
                return false;
            }
            using var process = Process.Start(StartInfoFor(uri, GamePaths.CurrentPlatform));
            return process != null;
        }
        catch (Exception ex)
        {
            Log.Warning($"browser: could not open '{url}': {ex.Message}");
            return false;
        }
    }
}

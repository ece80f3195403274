namespace Engine;

/// <summary>Opens a URL with the desktop's handler, passing it as one argument (never through a shell).</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly string? program;

    /// <param name="program">the opener to run instead of the desktop's own (tests)</param>
    public DesktopUrlOpener(string? program = null) { this.program = program; }

    public void Open(Uri uri)
    {
        var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        if (program is not null) psi.FileName = program;
        else if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi);
            if (p is null) { Log.Warning($"Could not open URL {uri.AbsoluteUri}: {psi.FileName} did not start"); return; }
            Log.Info($"Opening URL: {uri.AbsoluteUri} (with {psi.FileName})");
        }
        catch (Exception e) { Log.Warning($"Could not open URL {uri.AbsoluteUri}: {e.Message}"); }
    }
}

using System.Diagnostics;

namespace Vorn.Desktop.Device;

/// <summary>
/// Opens a link in the desktop's browser through the desktop opener (<c>xdg-open</c>), the link
/// passed as the one and only argument: no shell ever sees it, so no character in it can run
/// anything. The caller has already checked that it is a configured https link.
/// </summary>
public sealed class DesktopLinkOpener
{
    public DesktopLinkOpener(string program = "xdg-open") => Program = program;

    public string Program { get; }

    /// <summary>Starts the opener and does not wait for it (the browser runs on its own).</summary>
    public Process? Open(string url)
    {
        var psi = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(url);
        return Process.Start(psi);
    }
}

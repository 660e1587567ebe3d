using System.Diagnostics;
using Kiln.Diagnostics;

namespace Kiln.App;

/// <summary>Opens links with the desktop's default handler. The link is passed as one argument, never
/// through a shell, so its text cannot become a command.</summary>
public sealed class DesktopUrlLauncher : IUrlLauncher
{
    public bool Launch(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL handler; the checked http(s) link is the file name, not a command line.
            start.FileName = url.AbsoluteUri;
            start.UseShellExecute = true;
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url.AbsoluteUri);
        }
        try
        {
            using var process = Process.Start(start);
            return process is not null || start.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"UrlOpener: could not start the link handler: {e.Message}");
            return false;
        }
    }
}

using System.Diagnostics;
using System.Reflection;

namespace Vessa.Tests;

/// <summary>Starts a probe program of the test build as a child process, its output read by the test.</summary>
internal static class ProbeProcess
{
    public static Process Start(Assembly probe, params string[] args)
    {
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(probe.Location);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {probe.GetName().Name}");
    }
}

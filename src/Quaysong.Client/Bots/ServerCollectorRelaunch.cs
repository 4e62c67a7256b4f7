using System.Diagnostics;
using System.Runtime;

namespace Quaysong.Client.Bots;

/// <summary>
/// A fleet of bots allocates on hundreds of threads: the runtime's workstation collector, right
/// for one player's client, then stops every bot for a large share of the run. The collector is
/// chosen when the process starts, so a fleet started without the server collector runs itself
/// again with it (unless <c>DOTNET_gcServer</c> is set either way, which is kept).
/// </summary>
public static class ServerCollectorRelaunch
{
    public const string Variable = "DOTNET_gcServer";

    public static bool Wanted => !GCSettings.IsServerGC && Environment.GetEnvironmentVariable(Variable) is null;

    /// <summary>Runs this program again with the same arguments and the server collector; returns its exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is unknown");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[Variable] = "1";
        // Ctrl+C reaches both processes; the fleet inside stops and reports, this one waits for it.
        ConsoleCancelEventHandler keep = (_, e) => e.Cancel = true;
        Console.CancelKeyPress += keep;
        try
        {
            using var child = Process.Start(start) ?? throw new InvalidOperationException("the fleet could not be started again");
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            Console.CancelKeyPress -= keep;
        }
    }
}

using System.Diagnostics;
using System.Runtime;

namespace Quaysong.Client.Bots;

/// <summary>
/// What a fleet of bots needs of the runtime that one player's client does not, chosen when the
/// process starts; a fleet started without it runs itself again with it. Hundreds of bot threads
/// allocating make the workstation collector stop every bot for a large share of the run, so the
/// fleet takes the server collector. Each bot compiles our code for itself (its own load context),
/// so tiered compilation stays on even where the published client turns it off for its
/// ahead-of-time code. A variable the user set is kept either way.
/// </summary>
public static class FleetRuntime
{
    public const string ServerCollectorVariable = "DOTNET_gcServer";
    public const string TieredCompilationVariable = "DOTNET_TieredCompilation";

    /// <summary>The variables a relaunch would set; empty when this process already runs as a fleet should.</summary>
    public static IReadOnlyDictionary<string, string> Missing()
    {
        var missing = new Dictionary<string, string>();
        if (!GCSettings.IsServerGC && Environment.GetEnvironmentVariable(ServerCollectorVariable) is null)
            missing[ServerCollectorVariable] = "1";
        if (AppContext.GetData("System.Runtime.TieredCompilation") is string tiered && tiered.Equals("false", StringComparison.OrdinalIgnoreCase)
            && Environment.GetEnvironmentVariable(TieredCompilationVariable) is null)
            missing[TieredCompilationVariable] = "1";
        return missing;
    }

    /// <summary>Runs this program again with the same arguments and <paramref name="variables"/>; returns its exit code.</summary>
    public static int Relaunch(IReadOnlyList<string> args, IReadOnlyDictionary<string, string> variables)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is unknown");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in variables) start.Environment[name] = value;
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

/*
 * Adds the registry's subcommands to a root command, then parses the arguments and returns the
 * exit code.
 */
using System.CommandLine;

namespace Quaysong.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Quaysong content pipeline and development servers");
        foreach (var command in CommandRegistry.Create()) root.Subcommands.Add(command);
        return root.Parse(args).Invoke();
    }
}

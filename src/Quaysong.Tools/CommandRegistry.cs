/*
 * Gathers the tool's subcommands from their factories; the iterator is lazy, so each command is
 * built as Program enumerates it.
 */
using System.CommandLine;

namespace Quaysong.Tools;

/// <summary>The subcommands of quaysong-tools; each folder contributes its own.</summary>
public static class CommandRegistry
{
    public static IEnumerable<Command> Create()
    {
        yield return Cli.BuildCommand.Create();
        yield return Serve.ServeCommand.Create();
        yield return Cli.SigningKeyCommand.Create();
        yield return GameServe.GameServerCommand.Create();
        yield return Cli.LuaDefinitionsCommand.Create();
    }
}

/*
 * Defines the lua-definitions subcommand, which has LuaDefinitions write its file into the chosen
 * folder and reports whether anything was written.
 */
using System.CommandLine;
using Quaysong.Framework.Scripting;

namespace Quaysong.Tools.Cli;

/// <summary><c>quaysong-tools lua-definitions [--out DIR]</c>: writes the editor definition file of the exported classes.</summary>
public static class LuaDefinitionsCommand
{
    public static Command Create()
    {
        // The default is a relative path, so it depends on the directory the tool is started from.
        var output = new Option<string>("--out", "-o") { Description = "Folder to write " + LuaDefinitions.FileName + " into", DefaultValueFactory = _ => Path.Combine("game", LuaDefinitions.FolderName) };
        var command = new Command("lua-definitions", "Write the Lua definition file (classes, members, enumerations, globals) for an editor with Lua language support.") { output };
        command.SetAction(parse =>
        {
            var folder = parse.GetValue(output)!;
            try
            {
                // False is not a failure: the file was already up to date, and the exit code stays
                // 0.
                bool wrote = LuaDefinitions.WriteTo(folder);
                Console.WriteLine(wrote ? $"Wrote {Path.Combine(folder, LuaDefinitions.FileName)}" : $"{Path.Combine(folder, LuaDefinitions.FileName)} is up to date");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only I/O and access errors become a message and exit code 1; other exceptions
                // pass through.
                Console.Error.WriteLine($"lua-definitions: {folder} cannot be written ({e.Message})");
                return 1;
            }
        });
        return command;
    }
}

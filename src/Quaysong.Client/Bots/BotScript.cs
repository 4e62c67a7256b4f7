using GameLogic;

namespace Quaysong.Client.Bots;

/// <summary>
/// Starts a bot script in the game's Lua state: a file that returns a function, called as a task
/// with the bot's name and number. Returning ends the bot (exit code 0); an error ends it with
/// exit code 1, logged with its file and line.
/// </summary>
public static class BotScript
{
    public const string EndedLine = "Bot script ended: {0}";

    public static void Start(string path, string name, int index) =>
        ScriptFileRunner.Start(path, "bots", "bot script", string.Format(System.Globalization.CultureInfo.InvariantCulture, EndedLine, name), name, index);
}

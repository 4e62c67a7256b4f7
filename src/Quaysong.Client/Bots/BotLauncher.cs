namespace Quaysong.Client.Bots;

/// <summary>Starts one bot: a thread of its own running <see cref="BotClient.Run"/> inside a new <see cref="BotLoadContext"/>.</summary>
public static class BotLauncher
{
    public const int FailedExitCode = 1;

    // Each bot's Lua and engine recursion runs on its own thread.
    private const int StackBytes = 4 * 1024 * 1024;

    /// <param name="settings">The bot's settings; "DataFolder" must name its own folder.</param>
    /// <param name="report">Called from the bot's thread (see <see cref="BotReport"/>).</param>
    public static Thread Start(int index, string name, Dictionary<string, string> settings, string script, double frameRate,
        Action<string, double, string?> report, CancellationToken stop)
    {
        var thread = new Thread(() =>
        {
            try
            {
                var context = new BotLoadContext(name, AppContext.BaseDirectory);
                var client = context.LoadFromAssemblyName(typeof(BotClient).Assembly.GetName());
                var run = client.GetType(typeof(BotClient).FullName!, throwOnError: true)!.GetMethod(nameof(BotClient.Run))!
                    .CreateDelegate<Func<Dictionary<string, string>, string, string, int, double, Action<string, double, string?>, CancellationToken, int>>();
                run(settings, script, name, index, frameRate, report, stop);
            }
            catch (Exception e)
            {
                // The bot could not even be loaded: it counts as failed, the others go on.
                report(BotReport.Error, 0, e.GetType().Name + ": " + e.Message);
                report(BotReport.Ended, FailedExitCode, e.Message);
            }
        }, StackBytes)
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return thread;
    }
}

namespace GameLogic;

/// <summary>
/// Runs a script test once the scripts have started: a Lua file that returns its test function,
/// run as a task in the game's state. The process ends with exit code 0 when the function returns,
/// 1 when it raises (the error is reported with its file and line); a test may end it earlier with
/// <c>Application.Quit(code)</c>.
/// </summary>
public static class ScriptTestRunner
{
    public const string PassedLine = "Script test passed: {0}";
    public const int FailedExitCode = ScriptFileRunner.FailedExitCode;

    /// <summary>Starts the test in <paramref name="path"/>; a file that is missing, does not compile or returns no function fails the run at once.</summary>
    public static void Start(string path)
    {
        string name = Path.GetFileName(path);
        ScriptFileRunner.Start(path, "tests", "script test", string.Format(System.Globalization.CultureInfo.InvariantCulture, PassedLine, name), name);
    }
}

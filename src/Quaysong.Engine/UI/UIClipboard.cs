namespace Quaysong.Engine.UI;

/// <summary>
/// The clipboard input fields paste from. The platform layer points it at the system
/// clipboard; until then it is a clipboard inside the process.
/// </summary>
public static class UIClipboard
{
    private static string s_local = "";

    public static Func<string> Get { get; set; } = static () => s_local;
    public static Action<string> Set { get; set; } = static s => s_local = s ?? "";
}

using GameLogic;
using Quaysong.Engine;

namespace Quaysong.Client.Game;

/// <summary>
/// For runs nobody watches (benchmarks, headless checks): presses the update screen's single button
/// whenever its prompt shows one — the download offer, a retry — so the road goes on by itself.
/// </summary>
public sealed class UnattendedPrompts : ScriptBehaviour
{
    public static void Install()
    {
        var go = new GameObject(nameof(UnattendedPrompts));
        DontDestroyOnLoad(go);
        go.AddComponent<UnattendedPrompts>();
    }

    protected override void LateUpdate()
    {
        var box = FindObjectOfType<UpdateMsgBox>();
        if (box is null || !box.IsShown || box.buttonC is null || !box.buttonC.gameObject.activeSelf) return;
        Debug.Log("Unattended: pressing \"" + box.buttonCText?.text + "\" on \"" + box.msg?.text + "\"");
        box.CallBack(UpdateMsgBox.Centre);
    }
}

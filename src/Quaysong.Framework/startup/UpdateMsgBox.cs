using Quaysong.Engine;
using Quaysong.Engine.UI;

namespace GameLogic;

/// <summary>
/// The update screen's modal prompt: a message with two buttons, one button or none, reporting the
/// pressed button through one callback (0 left, 1 right, 2 centre, -1 closed without a button).
/// It exists before any script runs, so it uses only engine widgets and the texts table.
/// </summary>
public sealed class UpdateMsgBox : ScriptBehaviour
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Centre = 2;
    public const int Closed = -1;

    public Button? buttonL;
    public Text? buttonLText;
    public Button? buttonR;
    public Text? buttonRText;
    public Button? buttonC;
    public Text? buttonCText;
    public Text? msg;
    public Text? title;

    /// <summary>The callback of the last <c>Show</c> that set one; kept after a button press.</summary>
    public Action<int>? action;

    private bool _wired;

    /// <summary>True while the box is shown.</summary>
    public bool IsShown => gameObject.activeSelf;

    protected override void Awake() => Wire();

    // The screen may hide the box before its own creation ran; every Show wires it, once.
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        buttonL?.onClick.AddListener(() => CallBack(Left));
        buttonR?.onClick.AddListener(() => CallBack(Right));
        buttonC?.onClick.AddListener(() => CallBack(Centre));
        if (title is not null) title.text = SLanguageMoreLanguageMgr.Instance.GetLanguageChValBykey(more_language.TIPS);
    }

    /// <summary>Two-button form.</summary>
    public void Show(string strL, string strR, string msg, Action<int>? action)
    {
        Open(msg);
        SetButton(buttonL, buttonLText, strL);
        SetButton(buttonR, buttonRText, strR);
        SetButton(buttonC, buttonCText, null);
        this.action = action;
    }

    /// <summary>One-button form (the centre button).</summary>
    public void Show(string strc, string msg, Action<int>? action)
    {
        Open(msg);
        SetButton(buttonL, buttonLText, null);
        SetButton(buttonR, buttonRText, null);
        SetButton(buttonC, buttonCText, strc);
        this.action = action;
    }

    /// <summary>Message only: no button; the stored action stays as it was.</summary>
    public void Show(string msg)
    {
        Open(msg);
        SetButton(buttonL, buttonLText, null);
        SetButton(buttonR, buttonRText, null);
        SetButton(buttonC, buttonCText, null);
    }

    public void ClosePanel() => CallBack(Closed);

    /// <summary>Hides the box, then calls the stored action with the result.</summary>
    public void CallBack(int i)
    {
        gameObject.SetActive(false);
        action?.Invoke(i);
    }

    private void Open(string text)
    {
        gameObject.SetActive(true);
        Wire();
        if (msg is not null) msg.text = text;
    }

    private static void SetButton(Button? button, Text? label, string? text)
    {
        if (button is null) return;
        button.gameObject.SetActive(text is not null);
        if (text is not null && label is not null) label.text = text;
    }
}

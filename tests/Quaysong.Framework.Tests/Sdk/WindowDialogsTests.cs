/*
 * Plays a user's mouse and keyboard against WindowDialogs in a headless 1280x720 window. Input is
 * written to Input.State and takes effect as frames are stepped, so each test opens a dialog,
 * steps once, clicks at a fixed point and reads the answers its callbacks collected.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Platform.Desktop;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Sdk;

public sealed class WindowDialogsTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly WindowDialogs _dialogs = new();

    // A 560x340 panel in the middle of 1280x720; its buttons sit 44 px above its bottom edge.
    private static readonly Vector2 FirstOfTwo = new(555, 234);
    /// <summary>
    /// The panel's bottom edge is at (720 - 340) / 2 = 190, so y is 190 + 44 = 234; the two x
    /// values lie 85 px either side of the centre, 640.
    /// </summary>
    private static readonly Vector2 SecondOfTwo = new(725, 234);

    public WindowDialogsTests() => Screen.SetResolution(1280, 720);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Move, press and release each get their own frame, so the UI sees them as separate changes.
    /// </summary>
    private void Click(Vector2 at)
    {
        Input.State.MousePosition = at;
        _fx.Step();
        Input.State.SetMouseButton(0, true);
        _fx.Step();
        Input.State.SetMouseButton(0, false);
        _fx.Step();
    }

    [Fact]
    public void NameIsTypedIntoTheFieldAndConfirmedOrCancelled()
    {
        var answers = new List<string?>();
        _dialogs.AskText("登录", "输入用户名", "用户名", answers.Add);
        _fx.Step();
        Input.State.AddText("  dora ");
        _fx.Step();
        // The typed spaces are trimmed: "  dora " is answered as "dora".
        Click(FirstOfTwo);
        Assert.Equal(["dora"], answers);
        Assert.False(_dialogs.IsOpen);

        _dialogs.AskText("登录", "", "用户名", answers.Add);
        _fx.Step();
        // Cancelling answers null, which a caller can tell apart from an empty name.
        Click(SecondOfTwo);
        Assert.Equal(["dora", null], answers);
    }

    [Fact]
    public void DialogsWaitTheirTurnAndButtonsAnswerByIndex()
    {
        var answers = new List<int>();
        _dialogs.Choose("支付", "钻石", ["支付", "取消"], answers.Add);
        _dialogs.Notify("通知", "第二个", () => answers.Add(99));
        _fx.Step();
        Assert.Equal("支付", _dialogs.OpenDialog!.GetComponentsInChildren<Text>()[0].text);
        Click(SecondOfTwo);
        Assert.Equal([1], answers);
        // Still open, because the queued notice takes over once the first dialog is answered.
        Assert.True(_dialogs.IsOpen);
        // A single button sits at the panel's centre, x = 640.
        Click(new Vector2(640, 234));
        Assert.Equal([1, 99], answers);
        Assert.False(_dialogs.IsOpen);
    }

    [Fact]
    public void TheFloatingButtonOpensNothingWhileADialogIsOpen()
    {
        int clicks = 0;
        _dialogs.SetFloatingButton("账号", () => clicks++);
        _fx.Step();
        Click(new Vector2(1220, 690));
        Assert.Equal(1, clicks);
        _dialogs.Notify("t", "m");
        _fx.Step();
        // The same point that counted a click before must now leave the count at 1.
        Click(new Vector2(1220, 690));
        Assert.Equal(1, clicks);
        _dialogs.SetFloatingButton(null, null);
        _fx.Step();
        Assert.Null(GameObject.Find("AccountButton"));
    }
}

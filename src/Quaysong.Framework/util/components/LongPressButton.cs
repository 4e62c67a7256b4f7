using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

/// <summary>
/// Raises <see cref="onLongPress"/> once per press, when the pointer has stayed down on the widget
/// for longer than <see cref="interval"/> seconds of scaled game time; a paused game delays it.
/// Lifting the pointer or leaving the widget ends the press.
/// </summary>
public sealed class LongPressButton : ScriptBehaviour, IPointerPressReceiver, IPointerReleaseReceiver, IPointerExitReceiver
{
    public bool hadInvoke;
    public float interval = 0.1f;
    public bool isPointerDown;
    public float recordTime;
    public UIEvent onLongPress = new();

    protected override void Update()
    {
        if (hadInvoke || !isPointerDown || Time.time - recordTime <= interval) return;
        hadInvoke = true;
        onLongPress.Invoke();
    }

    public void OnPointerDown(PointerData eventData)
    {
        isPointerDown = true;
        recordTime = Time.time;
    }

    public void OnPointerUp(PointerData eventData) => EndPress();

    public void OnPointerExit(PointerData eventData) => EndPress();

    private void EndPress()
    {
        if (!isPointerDown) return;
        isPointerDown = false;
        hadInvoke = false;
    }
}

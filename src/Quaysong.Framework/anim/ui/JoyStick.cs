using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

/// <summary>What a joystick tells its handlers: the knob's direction, of length 1, or 0 at rest.</summary>
public sealed class JoyStickArgs : EventArgs
{
    public Vector3 dir;

    public JoyStickArgs() { }

    public JoyStickArgs(Vector3 dir) => this.dir = dir;
}

public delegate void JoyStickHandler(JoyStick joyStick, JoyStickArgs args);

/// <summary>
/// An on-screen joystick: the knob (<see cref="pot"/>, the scroll content) follows the drag, is
/// held inside the circle of half the base's width, and the handlers receive its direction
/// when the drag begins, every frame while it lasts, and when it ends. A dead zone of one unit
/// on each axis keeps a knob at rest from reporting a direction.
/// </summary>
public class JoyStick : ScrollRect
{
    public JoyStickHandler? moveHandler;
    public JoyStickHandler? beginHandler;
    public JoyStickHandler? endHandler;
    public static JoyStick? mIns;
    public RectTransform? viewPivot;
    public RectTransform? pot;
    public float radius;
    public Vector3 offset;
    public bool hasMoving;

    public JoyStick()
    {
        // The knob follows the pointer one to one: no rubber band, no coasting.
        scrollLimit = ScrollLimit.Unrestricted;
        inertia = false;
    }

    public static JoyStick? Inst() => mIns is not null && IsAlive(mIns) ? mIns : null;

    protected override void Awake()
    {
        mIns = this;
        if (content is null && pot is not null) content = pot;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        hasMoving = false;
        var basis = viewPivot ?? rectTransform;
        radius = basis.rect.width / 2f;
        offset = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mIns, this)) mIns = null;
    }

    public void RigisterJoyStickHandler(JoyStickHandler? onBeginHandler, JoyStickHandler? onMoveHandler, JoyStickHandler? onEndHandler)
    {
        if (onBeginHandler is not null) beginHandler += onBeginHandler;
        if (onMoveHandler is not null) moveHandler += onMoveHandler;
        if (onEndHandler is not null) endHandler += onEndHandler;
    }

    public void UnRigisterJoyStickHandler(JoyStickHandler? onBeginHandler, JoyStickHandler? onMoveHandler, JoyStickHandler? onEndHandler)
    {
        if (onBeginHandler is not null) beginHandler -= onBeginHandler;
        if (onMoveHandler is not null) moveHandler -= onMoveHandler;
        if (onEndHandler is not null) endHandler -= onEndHandler;
    }

    public override void OnBeginDrag(PointerData eventData)
    {
        // A knob set after creation (by a script or a test) is the content the drag moves.
        if (content is null && pot is not null) content = pot;
        base.OnBeginDrag(eventData);
        hasMoving = true;
        beginHandler?.Invoke(this, new JoyStickArgs(Normalised(offset)));
    }

    public override void OnDrag(PointerData eventData)
    {
        base.OnDrag(eventData);
        var knob = pot ?? content;
        if (knob is null) return;
        var p = knob.anchoredPosition3D;
        var flat = new Vector2(p.X, p.Y);
        if (radius > 0f && flat.Length() > radius)
        {
            flat = Vector2.Normalize(flat) * radius;
            knob.anchoredPosition3D = p = new Vector3(flat, p.Z);
        }
        offset = p;
        if (offset.X > -1f && offset.X < 1f) offset.X = 0f;
        if (offset.Y > -1f && offset.Y < 1f) offset.Y = 0f;
    }

    public override void OnEndDrag(PointerData eventData)
    {
        base.OnEndDrag(eventData);
        hasMoving = false;
        endHandler?.Invoke(this, new JoyStickArgs(Normalised(offset)));
    }

    protected override void Update()
    {
        if (hasMoving) moveHandler?.Invoke(this, new JoyStickArgs(Normalised(offset)));
    }

    private static Vector3 Normalised(Vector3 v) => v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);
}

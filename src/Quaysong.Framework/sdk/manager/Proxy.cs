using Quaysong.Engine;

namespace SDK;

/// <summary>
/// The platform-neutral proxy: every request does nothing and every query answers empty or false.
/// It keeps the answers of the platform side in a queue guarded by a lock on the queue, so they
/// may arrive on any thread.
/// </summary>
public class Proxy : ScriptBehaviour
{
    protected readonly Queue<Message> messages = new();

    public void PushMessage(Message msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        lock (messages) messages.Enqueue(msg);
    }

    public Message? PopMessage()
    {
        lock (messages) return messages.Count > 0 ? messages.Dequeue() : null;
    }

    public int PendingCount
    {
        get { lock (messages) return messages.Count; }
    }

    /// <summary>Moves every waiting answer, in order, to another proxy.</summary>
    internal void HandOverMessages(Proxy next)
    {
        while (PopMessage() is { } m) next.PushMessage(m);
    }

    public virtual void Init() { }
    public virtual void Login() { }
    public virtual void Logout() { }
    public virtual void Pay(SDKPayArgs args) { }
    public virtual void SubmitExtraData(SDKSubmitExtraDataArgs args) { }
    public virtual bool IsSupportExit() => false;
    public virtual void Exit() { }
    public virtual void Bind() { }
    public virtual void Community() { }
    public virtual void CustomerService() { }
    public virtual void Relation(string type) { }
    public virtual void Cancellation() { }
    public virtual bool IsCDKey() => false;
    public virtual void CDKey(string cdkey, string serverID, string roleID) { }
    public virtual void LoginPanel_Btn1() { }
    public virtual void LoginPanel_Btn2() { }
    public virtual void CustomEvent(int type, string param) { }
    public virtual string GetDeviceID() => "";
    public virtual string GetIMEICode() => "";
    public virtual string GetPayOrderID() => "";
}

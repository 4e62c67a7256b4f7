namespace SDK;

/// <summary>One answer of the platform side: its kind and its text.</summary>
public sealed class Message
{
    public int msgId;
    public string data = "";

    public Message() { }

    public Message(int msgId, string? data)
    {
        this.msgId = msgId;
        this.data = data ?? "";
    }
}

/// <summary>The kinds of answers and the callbacks they are delivered to.</summary>
public static class MessageDef
{
    public const int MSG_InitCallback = 1;
    public const int MSG_LoginCallback = 2;
    public const int MSG_PayCallback = 3;
    public const int MSG_SwitchAccountCallback = 4;
    public const int MSG_LogoutCallback = 5;
    public const int MSG_RegisterCallback = 6;
    public const int MSG_MessageCallback = 7;
}

namespace GameLogic;

/// <summary>The fields of an uploaded error record (the record itself is written member by member).</summary>
public sealed class LogItem
{
    public long uid;
    public string channelId = "";
    public int logType;
    public string log = "";
    public string version = "";
    public string deviceModel = "";
    public long dateTime;
}

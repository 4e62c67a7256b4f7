using System.Collections.Concurrent;

namespace Quaysong.Tools.GameServe.Sessions;

/// <summary>
/// One line for every frame the server reads or writes and for every connection event, written to
/// the sink as it happens and kept (the most recent <see cref="Capacity"/>) for tests and the
/// control endpoint. Tokens never appear in a line.
/// </summary>
public sealed class FrameLog(Action<string>? sink, int capacity = 2000)
{
    private readonly ConcurrentQueue<string> _recent = new();
    private int _count;

    public const string Prefix = "gameserver ";

    public int Capacity { get; } = capacity;

    // Heartbeats carry no sequence number (and their replies no result code): their lines leave them out.
    public void Read(int session, int messageId, int sequence, int userId, int length, string? note = null) =>
        Write(messageId == Quaysong.Framework.Net.WireFormat.HeartbeatRequestId
            ? $"#{session} <- msg={messageId} user={userId} len={length}{Note(note)}"
            : $"#{session} <- msg={messageId} sid={sequence} user={userId} len={length}{Note(note)}");

    public void Wrote(int session, int messageId, int sequence, int result, int length, string? note = null) =>
        Write(messageId == Quaysong.Framework.Net.WireFormat.HeartbeatReplyId
            ? $"#{session} -> msg={messageId} len={length}{Note(note)}"
            : $"#{session} -> msg={messageId} sid={sequence} result={result} len={length}{Note(note)}");

    public void Event(int session, string text) => Write($"#{session} {text}");

    public void Server(string text) => Write(text);

    public IReadOnlyList<string> Lines => _recent.ToArray();

    private static string Note(string? note) => string.IsNullOrEmpty(note) ? "" : " " + note;

    private void Write(string line)
    {
        line = Prefix + line;
        _recent.Enqueue(line);
        if (Interlocked.Increment(ref _count) > Capacity && _recent.TryDequeue(out _)) Interlocked.Decrement(ref _count);
        sink?.Invoke(line);
    }
}

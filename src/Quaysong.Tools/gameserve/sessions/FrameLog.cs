using Quaysong.Framework.Net;

namespace Quaysong.Tools.GameServe.Sessions;

/// <summary>
/// One line for every frame the server reads or writes and for every connection event, written to
/// the sink as it happens and kept (the most recent <see cref="Capacity"/>) for tests and the
/// control endpoint. Kept entries are formatted only when read, so a server without a sink pays
/// one small record per frame. Tokens never appear in a line.
/// </summary>
public sealed class FrameLog
{
    public const string Prefix = "gameserver ";

    private readonly Action<string>? _sink;
    private readonly Entry?[] _ring;
    private long _next;

    private enum Kind : byte { Read, Wrote, Event, Server }

    private sealed record Entry(Kind Kind, int Session, int MessageId, int Sequence, int Value, int Length, string? Text)
    {
        public override string ToString() => Kind switch
        {
            // Heartbeats carry no sequence number (and their replies no result code): their lines leave them out.
            Kind.Read when MessageId == WireFormat.HeartbeatRequestId => $"{Prefix}#{Session} <- msg={MessageId} user={Value} len={Length}{Note(Text)}",
            Kind.Read => $"{Prefix}#{Session} <- msg={MessageId} sid={Sequence} user={Value} len={Length}{Note(Text)}",
            Kind.Wrote when MessageId == WireFormat.HeartbeatReplyId => $"{Prefix}#{Session} -> msg={MessageId} len={Length}{Note(Text)}",
            Kind.Wrote => $"{Prefix}#{Session} -> msg={MessageId} sid={Sequence} result={Value} len={Length}{Note(Text)}",
            Kind.Event => $"{Prefix}#{Session} {Text}",
            _ => Prefix + Text,
        };

        private static string Note(string? note) => string.IsNullOrEmpty(note) ? "" : " " + note;
    }

    public FrameLog(Action<string>? sink, int capacity = 2000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _sink = sink;
        _ring = new Entry?[capacity];
    }

    public int Capacity => _ring.Length;

    public void Read(int session, int messageId, int sequence, int userId, int length, string? note = null) =>
        Add(new Entry(Kind.Read, session, messageId, sequence, userId, length, note));

    public void Wrote(int session, int messageId, int sequence, int result, int length, string? note = null) =>
        Add(new Entry(Kind.Wrote, session, messageId, sequence, result, length, note));

    public void Event(int session, string text) => Add(new Entry(Kind.Event, session, 0, 0, 0, 0, text));

    public void Server(string text) => Add(new Entry(Kind.Server, 0, 0, 0, 0, 0, text));

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            long end = Interlocked.Read(ref _next);
            long start = Math.Max(0, end - _ring.Length);
            var lines = new List<string>((int)(end - start));
            for (long i = start; i < end; i++)
                if (Volatile.Read(ref _ring[i % _ring.Length]) is { } entry) lines.Add(entry.ToString());
            return lines;
        }
    }

    private void Add(Entry entry)
    {
        long at = Interlocked.Increment(ref _next) - 1;
        Volatile.Write(ref _ring[at % _ring.Length], entry);
        _sink?.Invoke(entry.ToString());
    }
}

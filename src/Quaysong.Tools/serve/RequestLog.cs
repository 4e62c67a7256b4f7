namespace Quaysong.Tools.Serve;

/// <summary>One request as the server saw it.</summary>
public sealed record ServedRequest(string Method, string Path, string Query, string? Range, int Status, FaultRule? Fault, DateTime ReceivedUtc);

/// <summary>
/// The most recent requests the server answered, for tests and the control endpoint to inspect:
/// a ring of <see cref="Capacity"/> entries with their texts cut to <see cref="MaxTextLength"/>,
/// so a server that runs for days (or a client sending long query strings) holds a fixed amount.
/// </summary>
public sealed class RequestLog(int capacity = RequestLog.DefaultCapacity)
{
    public const int DefaultCapacity = 4096;
    public const int MaxTextLength = 512;

    private readonly ServedRequest?[] _ring = new ServedRequest?[capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity))];
    private readonly object _gate = new();
    private long _added;

    public int Capacity => _ring.Length;

    /// <summary>Requests seen since the start (or the last <see cref="Clear"/>), including those the ring no longer holds.</summary>
    public long Total
    {
        get { lock (_gate) return _added; }
    }

    public void Add(ServedRequest request)
    {
        var kept = request with
        {
            Method = Cut(request.Method)!,
            Path = Cut(request.Path)!,
            Query = Cut(request.Query)!,
            Range = Cut(request.Range),
        };
        lock (_gate)
        {
            _ring[_added % _ring.Length] = kept;
            _added++;
        }
    }

    /// <summary>The requests the ring holds, oldest first.</summary>
    public IReadOnlyList<ServedRequest> All
    {
        get
        {
            lock (_gate)
            {
                int count = (int)Math.Min(_added, _ring.Length);
                var result = new ServedRequest[count];
                long first = _added - count;
                for (int i = 0; i < count; i++) result[i] = _ring[(first + i) % _ring.Length]!;
                return result;
            }
        }
    }

    public IReadOnlyList<ServedRequest> For(string path)
    {
        var p = path.StartsWith('/') ? path : "/" + path;
        return All.Where(r => r.Path == p).ToArray();
    }

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _added = 0;
        }
    }

    private static string? Cut(string? text) => text is { Length: > MaxTextLength } ? text[..MaxTextLength] : text;
}

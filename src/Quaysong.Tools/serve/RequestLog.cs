using System.Collections.Concurrent;

namespace Quaysong.Tools.Serve;

/// <summary>One request as the server saw it.</summary>
public sealed record ServedRequest(string Method, string Path, string Query, string? Range, int Status, FaultRule? Fault, DateTime ReceivedUtc);

/// <summary>Every request the server answered, for tests to inspect.</summary>
public sealed class RequestLog
{
    private readonly ConcurrentQueue<ServedRequest> _requests = new();

    public void Add(ServedRequest request) => _requests.Enqueue(request);

    public IReadOnlyList<ServedRequest> All => _requests.ToArray();

    public IReadOnlyList<ServedRequest> For(string path)
    {
        var p = path.StartsWith('/') ? path : "/" + path;
        return _requests.Where(r => r.Path == p).ToArray();
    }

    public void Clear() => _requests.Clear();
}

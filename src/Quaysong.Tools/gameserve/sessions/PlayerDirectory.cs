using System.Collections.Concurrent;

namespace Quaysong.Tools.GameServe.Sessions;

/// <summary>The numeric user id of each account, the same for every login of that account while the server runs.</summary>
public sealed class PlayerDirectory
{
    public const int FirstUserId = 100001;

    private readonly ConcurrentDictionary<string, int> _ids = new(StringComparer.Ordinal);
    private int _next = FirstUserId - 1;

    public int UserIdOf(string account) => _ids.GetOrAdd(account, _ => Interlocked.Increment(ref _next));
}

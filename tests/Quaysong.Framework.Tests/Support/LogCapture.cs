/*
 * Records log lines by taking the static EngineLog.Listener slot on construction and freeing it on
 * dispose; a concurrent queue lets lines arrive from several threads.
 */
using System.Collections.Concurrent;

namespace Quaysong.Framework.Tests.Support;

/// <summary>Collects the framework's log lines while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Line(string Kind, string Text);

    private readonly ConcurrentQueue<Line> _lines = new();

    public LogCapture()
    {
        // The slot is assigned, not added to, so a later capture replaces an earlier one.
        Quaysong.Framework.Platform.EngineLog.Listener = Add;
    }

    private void Add(string kind, string text) => _lines.Enqueue(new Line(kind, text));

    /// <summary>
    /// A snapshot: lines logged afterwards do not appear in it.
    /// </summary>
    public IReadOnlyList<Line> Lines => _lines.ToArray();

    public IEnumerable<string> Texts(string kind) => _lines.Where(l => l.Kind == kind).Select(l => l.Text);

    public bool Contains(string kind, string text) => _lines.Any(l => l.Kind == kind && l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Quaysong.Framework.Platform.EngineLog.Listener = null;
    }
}

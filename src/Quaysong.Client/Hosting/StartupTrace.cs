using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Text;

namespace Quaysong.Client.Hosting;

/// <summary>
/// A developer's look into the slow frames of a start: with QUAYSONG_STARTUP_TRACE=FILE set, the
/// runtime's compilation, ahead-of-time code lookups, type loads and collections on the main thread
/// are recorded and, at exit, written per frame over 4 ms to FILE. Off otherwise (no listener).
/// With QUAYSONG_STARTUP_TYPES=LIST set too, the types the frames loaded are written to LIST
/// (the start-up type list, <see cref="StartupTypes"/>); with QUAYSONG_STARTUP_METHODS=LIST, the
/// methods they called first (<see cref="StartupMethods"/>).
/// </summary>
public sealed class StartupTrace : EventListener
{
    private const string VariableName = "QUAYSONG_STARTUP_TRACE";
    private const string TypesVariableName = "QUAYSONG_STARTUP_TYPES";
    private const string MethodsVariableName = "QUAYSONG_STARTUP_METHODS";
    private const EventKeywords Keywords = (EventKeywords)(0x1 | 0x8 | 0x10 | 0x8000000000 | 0x2000000000);

    // Frames the trace lists.
    private const double SlowFrameMs = 4;

    private readonly record struct Mark(long Ticks, string Kind, string Name);
    private readonly record struct FrameSpan(long Frame, long Start, long End);

    private static StartupTrace? _current;
    private readonly string _path;
    private readonly int _mainThread = Environment.ProcessId;
    private readonly List<Mark> _marks = new();
    private readonly List<FrameSpan> _frames = new();
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    private readonly DateTime _startUtc = DateTime.UtcNow;

    private StartupTrace(string path) => _path = path;

    public static void StartIfAsked()
    {
        var path = Environment.GetEnvironmentVariable(VariableName);
        if (string.IsNullOrEmpty(path)) return;
        _current = new StartupTrace(path);
        foreach (var source in EventSource.GetSources()) _current.Enable(source);
    }

    /// <summary>Records the host's frames until the trace is written.</summary>
    public static void Watch(Engine.Runtime.FrameTimes frames)
    {
        if (_current is not { } trace) return;
        frames.Recorded = (frame, start, end) => { lock (trace._frames) if (trace._frames.Count < 100_000) trace._frames.Add(new FrameSpan(frame, start, end)); };
    }

    public static void WriteIfAsked()
    {
        if (_current is not { } trace) return;
        _current = null;
        Thread.Sleep(1500); // runtime events arrive through a dispatch thread, behind the frames
        trace.Dispose();
        trace.Write();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") Enable(source);
    }

    private void Enable(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Keywords);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.OSThreadId != _mainThread) return;
        string? kind = e.EventName switch
        {
            "MethodJittingStarted_V1" or "MethodJittingStarted" => "jit+",
            "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2" or "MethodLoadVerbose" => "jit-",
            "R2RGetEntryPoint" => "r2r",
            "TypeLoadStart" => "type+",
            "TypeLoadStop" => "type-",
            "GCStart_V2" or "GCStart" => "gc+",
            "GCEnd_V1" or "GCEnd" => "gc-",
            "ModuleLoad_V2" or "ModuleLoad" => "module",
            _ => null,
        };
        if (kind is null) return;
        string name = kind switch
        {
            "jit+" or "jit-" or "r2r" => $"{Payload(e, "MethodNamespace")}::{Payload(e, "MethodName")}",
            "type-" => Payload(e, "TypeName"),
            "module" => Payload(e, "ModuleILPath"),
            _ => "",
        };
        long ticks = _startTicks + (long)((e.TimeStamp.ToUniversalTime() - _startUtc).TotalSeconds * Stopwatch.Frequency);
        lock (_marks) _marks.Add(new Mark(ticks, kind, name));
    }

    private static string Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
    }

    private void Write()
    {
        var text = new StringBuilder();
        Mark[] marks;
        lock (_marks) marks = _marks.OrderBy(m => m.Ticks).ToArray();
        FrameSpan[] frames;
        lock (_frames) frames = _frames.ToArray();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        foreach (var frame in frames.Where(f => Ms(f.End - f.Start) > SlowFrameMs))
        {
            var inside = marks.Where(m => Within(m, frame)).ToArray();
            var jits = Spans(inside, "jit+", "jit-");
            var types = Spans(inside, "type+", "type-");
            var gcs = Spans(inside, "gc+", "gc-");
            text.AppendLine($"frame {frame.Frame}: {Ms(frame.End - frame.Start):F1} ms; jit {jits.Count} ({jits.Sum(j => j.Ms):F1} ms), r2r lookups {inside.Count(m => m.Kind == "r2r")}, type loads {types.Count} ({types.Sum(t => t.Ms):F1} ms), gc {gcs.Count} ({gcs.Sum(g => g.Ms):F1} ms), modules {inside.Count(m => m.Kind == "module")}");
            foreach (var j in jits.OrderByDescending(j => j.Ms)) text.AppendLine($"  jit {j.Ms,6:F2} {j.Name}");
            foreach (var m in inside.Where(m => m.Kind == "module")) text.AppendLine($"  module {m.Name}");
            foreach (var t in types.OrderByDescending(t => t.Ms).Take(60)) text.AppendLine($"  type {t.Ms,6:F3} {t.Name}");
            foreach (var m in inside.Where(m => m.Kind == "r2r")) text.AppendLine($"  r2r {m.Name}");
        }
        File.WriteAllText(_path, text.ToString());
        if (Environment.GetEnvironmentVariable(TypesVariableName) is { Length: > 0 } typesPath)
        {
            // Every type first loaded on the main thread inside a frame, for the start-up type list.
            var inFrames = marks.Where(m => m.Kind == "type-" && frames.Any(f => Within(m, f))).Select(m => m.Name);
            File.WriteAllLines(typesPath, StartupTypes.Listable(inFrames));
        }
        if (Environment.GetEnvironmentVariable(MethodsVariableName) is { Length: > 0 } methodsPath)
        {
            // The methods first called on the main thread inside the first frame, the longest, for the
            // start-up method list: preparing costs memory (about 8 KiB a method), so later frames' stay cold.
            var first = frames.Where(f => f.Frame == 1).ToArray();
            var called = marks.Where(m => m.Kind is "r2r" or "jit+" && first.Any(f => Within(m, f)))
                .Select(m => m.Name.LastIndexOf("::", StringComparison.Ordinal) is var sep and > 0 ? (m.Name[..sep], m.Name[(sep + 2)..]) : ("", ""));
            File.WriteAllLines(methodsPath, StartupMethods.Listable(called));
        }

        static bool Within(Mark m, FrameSpan f) => m.Ticks >= f.Start && m.Ticks <= f.End;

        List<(string Name, double Ms)> Spans(Mark[] inside, string open, string close)
        {
            var result = new List<(string, double)>();
            var stack = new Stack<Mark>();
            foreach (var m in inside)
            {
                if (m.Kind == open) stack.Push(m);
                else if (m.Kind == close && stack.Count > 0)
                {
                    var o = stack.Pop();
                    result.Add((m.Name.Length > 0 ? m.Name : o.Name, Ms(m.Ticks - o.Ticks)));
                }
            }
            return result;
        }
    }
}

using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// An ordered list of named steps of the start-up road (or of the restart, or of shutdown).
/// Subsystems add their steps at the positions the road defines; a step that throws is logged
/// and the road goes on with the next one, unless the step stops the road when it fails (the
/// scripts' main entry and logic files: nothing after them can work without them).
/// </summary>
public sealed class RoadSteps
{
    private readonly string _name;
    private readonly List<(int order, string name, Action run, bool stopsRoad)> _steps = new();

    public RoadSteps(string name) => _name = name;

    public IReadOnlyList<string> Names => _steps.Select(s => s.name).ToArray();

    /// <summary>Adds or replaces the step of that name at the given position (lower runs first; equal positions keep adding order).</summary>
    public void Add(int order, string name, Action run, bool stopsRoad = false)
    {
        ArgumentNullException.ThrowIfNull(run);
        _steps.RemoveAll(s => s.name == name);
        int at = _steps.FindIndex(s => s.order > order);
        _steps.Insert(at < 0 ? _steps.Count : at, (order, name, run, stopsRoad));
    }

    public bool Remove(string name) => _steps.RemoveAll(s => s.name == name) > 0;

    public bool Contains(string name) => _steps.Exists(s => s.name == name);

    /// <summary>Runs the steps in order; the failure of a step that stops the road ends the run and is returned.</summary>
    public RoadStepFailure? Run()
    {
        foreach (var (_, name, run, stopsRoad) in _steps.ToArray())
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                if (Quaysong.Framework.Scripting.ScriptErrors.IsScriptError(e)) Quaysong.Framework.Scripting.ScriptErrors.Report(e, _name + " step \"" + name + "\"");
                else Debug.LogError(_name + " step \"" + name + "\" failed: " + e);
                if (stopsRoad) return new RoadStepFailure(_name, name, e);
            }
        }
        return null;
    }

    internal void Clear() => _steps.Clear();
}

/// <summary>The step that stopped a road, and why.</summary>
public sealed record RoadStepFailure(string Road, string Step, Exception Error);

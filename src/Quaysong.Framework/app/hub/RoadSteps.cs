using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// An ordered list of named steps of the start-up road (or of the restart, or of shutdown).
/// Subsystems add their steps at the positions the road defines; a step that throws is logged
/// and the road goes on with the next one.
/// </summary>
public sealed class RoadSteps
{
    private readonly string _name;
    private readonly List<(int order, string name, Action run)> _steps = new();

    public RoadSteps(string name) => _name = name;

    public IReadOnlyList<string> Names => _steps.Select(s => s.name).ToArray();

    /// <summary>Adds or replaces the step of that name at the given position (lower runs first; equal positions keep adding order).</summary>
    public void Add(int order, string name, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        _steps.RemoveAll(s => s.name == name);
        int at = _steps.FindIndex(s => s.order > order);
        _steps.Insert(at < 0 ? _steps.Count : at, (order, name, run));
    }

    public bool Remove(string name) => _steps.RemoveAll(s => s.name == name) > 0;

    public bool Contains(string name) => _steps.Exists(s => s.name == name);

    public void Run()
    {
        foreach (var (_, name, run) in _steps.ToArray())
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                Debug.LogError(_name + " step \"" + name + "\" failed: " + e);
            }
        }
    }

    internal void Clear() => _steps.Clear();
}

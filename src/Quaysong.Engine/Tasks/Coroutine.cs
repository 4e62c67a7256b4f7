using System.Collections;

namespace Quaysong.Engine;

/// <summary>A running task: an iterator resumed by the engine whenever what it waits for holds.</summary>
public sealed class Coroutine : TaskWait
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Waiting;
    internal double ResumeAt;
    internal bool Realtime;
    internal long QueuedFrame;

    internal Coroutine(ScriptBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Stack.Push(routine);
    }

    public ScriptBehaviour Owner { get; }
    internal IEnumerator Routine { get; }

    public bool IsRunning { get; private set; } = true;
    internal bool Finished => !IsRunning;

    internal void Stop() => IsRunning = false;
}

using System.Collections;

namespace Updrift.Engine;

/// <summary>
/// A frame routine written as a class whose objects are kept and reused, for routines started again
/// and again in play (a screen's wait for its animation, a counter's count-up): run with
/// <see cref="SceneObject.RunRoutine"/>, starting one allocates nothing once a few have been made.
/// An object goes back to be reused when its routine is over or stopped.
/// </summary>
public abstract class PooledRoutine<T> : IEnumerator, IDisposable where T : PooledRoutine<T>, new()
{
    private static readonly Stack<T> Spare = new();
    private bool _running;

    /// <summary>A routine object to set up and run: a spare one, or a new one when none is left.</summary>
    protected static T Take()
    {
        if (!Spare.TryPop(out var r)) r = new T();
        r._running = true;
        r.Current = null;
        return r;
    }

    /// <summary>Makes ahead as many objects as may run at once, so that none is made in play.</summary>
    public static void Prepare(int count)
    {
        for (int i = Spare.Count; i < count; i++) Spare.Push(new T());
    }

    /// <summary>What the routine waits for now (null: the next frame), as a yield in an iterator.</summary>
    public object? Current { get; protected set; }

    /// <summary>Runs the routine on to its next wait; false when it is over.</summary>
    protected abstract bool Step();

    /// <summary>Lets go of what the routine refers to, before its object is reused.</summary>
    protected abstract void Clear();

    public bool MoveNext()
    {
        if (!_running) return false;
        if (Step()) return true;
        Release();
        return false;
    }

    /// <summary>The routine was stopped before its end.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    public void Reset() => throw new NotSupportedException();

    private void Release()
    {
        // Once only: a routine stopped from within its own step is over twice.
        if (!_running) return;
        _running = false;
        Current = null;
        Clear();
        Spare.Push((T)this);
    }
}

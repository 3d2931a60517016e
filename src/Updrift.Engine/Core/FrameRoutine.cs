using System.Collections;

namespace Updrift.Engine;

/// <summary>A routine that runs across frames, suspended at each wait.</summary>
public sealed class FrameRoutine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Current;
    internal long YieldFrame;
    internal double ResumeAt;

    internal FrameRoutine(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; internal set; }
    /// <summary>Started without a handle (<see cref="SceneObject.RunRoutine"/>): reused once it is over.</summary>
    internal bool IsRecycled;
    public bool IsDone { get; internal set; }
}

/// <summary>Wait instructions a frame routine may yield. Yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Wait one frame.</summary>
    public static readonly object? Frame = null;

    /// <summary>Wait until at least secs of game time have passed (and at least one frame).</summary>
    public static WaitSeconds Seconds(float secs) => new(secs);

    /// <summary>Wait until the condition holds (tested once per frame, from the next frame on).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Wait while the condition holds.</summary>
    public static WaitWhile While(Func<bool> condition) => new(condition);

    /// <summary>Resume at the end of this frame, after the late updates.</summary>
    public static readonly EndOfFrame EndOfFrame = new();
}

public sealed class WaitSeconds(float secs) { public float Secs { get; } = secs; }
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
public sealed class EndOfFrame { internal EndOfFrame() { } }

/// <summary>
/// Keeps the running frame routines. Each resumes at most once per frame, never in the frame in
/// which it yielded, in the order the routines were started.
/// </summary>
public sealed class RoutineRunner
{
    // Room for the routines a scene runs at once, so that a busy moment grows no list.
    private readonly List<FrameRoutine> _list = new(32);
    private readonly List<FrameRoutine> _endOfFrame = new();
    private readonly Stack<FrameRoutine> _spare = new(32);

    public int Count => _list.Count;

    internal FrameRoutine Start(SceneObject owner, IEnumerator e) => Begin(new FrameRoutine(owner), e);

    /// <summary>Makes ahead the records of as many handle-less routines as may run at once.</summary>
    public void Reserve(int count)
    {
        for (int i = _spare.Count; i < count; i++) _spare.Push(new FrameRoutine(null!) { IsRecycled = true });
    }

    /// <summary>Starts a routine nobody holds a handle to, on a record left by one that is over.</summary>
    internal void Run(SceneObject owner, IEnumerator e)
    {
        if (!_spare.TryPop(out var r)) r = new FrameRoutine(owner) { IsRecycled = true };
        r.Owner = owner;
        r.IsDone = false;
        Begin(r, e);
    }

    private FrameRoutine Begin(FrameRoutine r, IEnumerator e)
    {
        r.Stack.Push(e);
        _list.Add(r);
        Step(r);
        return r;
    }

    public void Stop(FrameRoutine? r)
    {
        if (r == null) return;
        r.IsDone = true;
        Drop(r);
    }

    /// <summary>
    /// Empties a routine's stack. A handle-less routine's enumerators are disposed, so that reused
    /// ones go back to be reused; a handle's are left as they are, as they always were.
    /// </summary>
    private static void Drop(FrameRoutine r)
    {
        if (r.IsRecycled)
            foreach (var e in r.Stack) (e as IDisposable)?.Dispose();
        r.Stack.Clear();
    }

    internal void StopAll(SceneObject owner)
    {
        foreach (var r in _list)
            if (r.Owner == owner) Stop(r);
    }

    internal void StopAllInSubtree(SceneObject root)
    {
        foreach (var r in _list)
        {
            if (r.IsDone) continue;
            for (var o = r.Owner; o != null; o = o.Parent)
                if (o == root) { Stop(r); break; }
        }
    }

    internal void Clear()
    {
        foreach (var r in _list) Stop(r);
        _list.Clear();
        _endOfFrame.Clear();
        _spare.Clear();
    }

    /// <summary>Resumes the routines that are due; routines started during this pass wait for the next frame.</summary>
    internal void ResumeDue()
    {
        int n = _list.Count;
        // A routine may unload the scene (quit, load another), which clears the list under us.
        for (int i = 0; i < n && i < _list.Count; i++)
        {
            var r = _list[i];
            if (r.IsDone || r.Current is EndOfFrame) continue;
            if (!r.Owner.ActiveInHierarchy) { Stop(r); continue; }
            if (r.YieldFrame >= Time.FrameCount) continue;
            if (IsDue(r)) Step(r);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        int n = _list.Count;
        for (int i = 0; i < n && i < _list.Count; i++)
        {
            var r = _list[i];
            if (r.IsDone || r.Current is not EndOfFrame) continue;
            if (!r.Owner.ActiveInHierarchy) { Stop(r); continue; }
            Step(r);
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _list.Count; i++)
        {
            var r = _list[i];
            if (!r.IsDone) _list[w++] = r;
            else if (r.IsRecycled) Recycle(r);
        }
        if (w < _list.Count) _list.RemoveRange(w, _list.Count - w);
    }

    private void Recycle(FrameRoutine r)
    {
        r.Stack.Clear();
        r.Current = null;
        r.YieldFrame = 0;
        r.ResumeAt = 0;
        _spare.Push(r);
    }

    private const double SecondsTolerance = 1e-5;

    private static bool IsDue(FrameRoutine r)
    {
        try
        {
            switch (r.Current)
            {
                case null: return true;
                // Frame times are floats: 50 frames of 0.02f fall a few nanoseconds short of 1 s.
                case WaitSeconds: return Time.GameTimeD >= r.ResumeAt - SecondsTolerance;
                case WaitUntil u: return u.Condition();
                case WaitWhile w: return !w.Condition();
                case FrameRoutine other: return other.IsDone;
                default: return true;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            r.IsDone = true;
            return false;
        }
    }

    private void Step(FrameRoutine r)
    {
        try
        {
            while (r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                bool more = top.MoveNext();
                // The routine may have stopped itself (e.g. by deactivating its object).
                if (r.IsDone) return;
                if (!more)
                {
                    r.Stack.Pop();
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    r.Stack.Push(nested);
                    continue;
                }
                r.Current = y;
                r.YieldFrame = Time.FrameCount;
                if (y is WaitSeconds ws) r.ResumeAt = Time.GameTimeD + ws.Secs;
                // A wait whose condition already holds still yields one frame, then resumes.
                return;
            }
            r.IsDone = true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            r.IsDone = true;
            Drop(r);
        }
    }
}

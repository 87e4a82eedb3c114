using System.Collections;

namespace Platform;

/// <summary>Waits the given game seconds (scaled by the time scale). One instance may be yielded many times.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Resumes at the end of the current frame, after the late updates.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine of a component.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Scaled, Real, EndOfFrame, FixedStep, Until, While, Other }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal int SteppedFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        Condition = null;
        Awaited = null;
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Step()
    {
        SteppedFrame = Time.FrameCount;
        while (IsRunning && Stack.Count > 0)
        {
            var top = Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}'");
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!more) { Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: Wait = WaitKind.NextFrame; return true;
                case WaitForSeconds w: Wait = WaitKind.Scaled; WakeAt = Time.FrameElapsed + w.Seconds; return true;
                case WaitForSecondsRealtime w: Wait = WaitKind.Real; WakeAt = Time.RealtimeSinceStartupAsDouble + w.Seconds; return true;
                case WaitForEndOfFrame: Wait = WaitKind.EndOfFrame; return true;
                case WaitForFixedUpdate: Wait = WaitKind.FixedStep; return true;
                case WaitUntil u: Wait = WaitKind.Until; Condition = u.Condition; if (Condition()) continue; return true;
                case WaitWhile w: Wait = WaitKind.While; Condition = w.Condition; if (!Condition()) continue; return true;
                case IEnumerator nested: Stack.Push(nested); continue;
                case Routine other: Wait = WaitKind.Other; Awaited = other; if (!other.IsRunning) continue; return true;
                default: Wait = WaitKind.NextFrame; return true;
            }
        }
        IsRunning = false;
        return false;
    }

    /// <summary>Whether the frame-phase wait has elapsed.</summary>
    internal bool ReadyInFrame()
    {
        switch (Wait)
        {
            case WaitKind.NextFrame: return SteppedFrame != Time.FrameCount;
            case WaitKind.Scaled: return Time.FrameElapsed >= WakeAt - 1e-6;
            case WaitKind.Real: return Time.RealtimeSinceStartupAsDouble >= WakeAt - 1e-9;
            case WaitKind.Until: return SteppedFrame != Time.FrameCount && Condition!();
            case WaitKind.While: return SteppedFrame != Time.FrameCount && !Condition!();
            case WaitKind.Other: return !Awaited!.IsRunning;
            default: return false;
        }
    }
}

/// <summary>Schedules the timed routines of all components.</summary>
internal static class Routines
{
    private static readonly List<Routine> Running = new();

    internal static Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Running.Add(r);
        r.Step();
        return r;
    }

    internal static void StopAll(Component owner)
    {
        for (var i = 0; i < Running.Count; i++)
            if (Running[i].Owner == owner) Running[i].Stop();
    }

    internal static void Reset() => Running.Clear();

    internal static int Count => Running.Count;

    internal static void ResumeFrame() => Resume(Routine.WaitKind.None);
    internal static void ResumeEndOfFrame() => Resume(Routine.WaitKind.EndOfFrame);
    internal static void ResumeAfterFixedStep() => Resume(Routine.WaitKind.FixedStep);

    private static void Resume(Routine.WaitKind phase)
    {
        // Routines started during this pass are appended and looked at too; each waits at least its own wait.
        for (var i = 0; i < Running.Count; i++)
        {
            var r = Running[i];
            if (!r.IsRunning) continue;
            var ready = phase == Routine.WaitKind.None
                ? r.ReadyInFrame()
                : r.Wait == phase;
            if (ready) r.Step();
        }
        Running.RemoveAll(static r => !r.IsRunning);
    }
}

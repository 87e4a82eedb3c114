using System.Numerics;

namespace Platform.Tweening;

/// <summary>Creates, steps and finds tweens; every live tween is stepped once per frame after the components' updates.</summary>
public static class Tweens
{
    private static readonly List<Tween> Active = new();
    private static bool _updating;

    static Tweens()
    {
        Engine.AfterRoutines += Update;
        Engine.EngineResetting += Clear;
    }

    /// <summary>Free-standing tweens alive now (tweens inside sequences are not counted).</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Active) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Tweener<float>.Create(FloatMath.Instance, getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Tweener<Vector2>.Create(Vector2Math.Instance, getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Tweener<Vector3>.Create(Vector3Math.Instance, getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Tweener<Color>.Create(ColorMath.Instance, getter, setter, endValue, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Tweener<Quaternion>.Create(QuaternionMath.Instance, getter, setter, endValue, duration);

    /// <summary>A tween of any value type, given its arithmetic.</summary>
    public static Tweener<T> To<T>(ITweenMath<T> math, Func<T> getter, Action<T> setter, T endValue, float duration) =>
        Tweener<T>.Create(math, getter, setter, endValue, duration);

    /// <summary>A tween that only waits (for its delay and duration) and then calls back.</summary>
    public static Tween DelayedCall(float seconds, Action callback, bool ignoreTimeScale = false)
    {
        var dummy = 0f;
        return To(() => dummy, v => dummy = v, 1f, seconds).SetEase(Ease.Linear).SetIgnoreTimeScale(ignoreTimeScale).OnComplete(callback);
    }

    /// <summary>The share of a punch's size applied at <paramref name="t"/> (0 to 1): <paramref name="vibrato"/> swings, alternating
    /// sides and dying away linearly, the backward ones scaled by <paramref name="elasticity"/>; 0 at both ends.</summary>
    public static float PunchOffset(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var swing = MathF.Sin(MathF.PI * Math.Max(1, vibrato) * t);
        if (swing < 0f) swing *= Math.Clamp(elasticity, 0f, 1f);
        return swing * (1f - t);
    }

    /// <summary>An empty sequence to append tweens and callbacks to.</summary>
    public static Sequence Sequence() => Tweening.Sequence.Create();

    internal static void Register(Tween tween)
    {
        if (tween.Registered) return;
        tween.Registered = true;
        Active.Add(tween);
    }

    /// <summary>Kills every free-standing tween on a target; with <paramref name="complete"/> they first jump to their end.</summary>
    /// <returns>How many were killed.</returns>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.IsActive && t.Parent == null && Equals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Completes every free-standing tween on a target (callbacks included).</summary>
    public static int Complete(object target)
    {
        var n = 0;
        for (var i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.IsActive && t.Parent == null && Equals(t.Target, target)) { t.Complete(); n++; }
        }
        return n;
    }

    /// <summary>Kills every tween whose id equals <paramref name="id"/>.</summary>
    public static int KillById(object id, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.IsActive && t.Parent == null && Equals(t.Id, id)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in Active)
            if (t.IsActive && t.Parent == null && t.IsPlaying && Equals(t.Target, target)) return true;
        return false;
    }

    public static void KillAll(bool complete = false)
    {
        for (var i = 0; i < Active.Count; i++)
            if (Active[i].Parent == null) Active[i].Kill(complete);
    }

    /// <summary>Steps every tween by the frame's scaled or unscaled time (the engine calls it once per frame).</summary>
    internal static void Update() => Update(Time.FrameDeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Steps every tween by the given times; dead tweens go back to their pools.</summary>
    public static void Update(float scaledDelta, float unscaledDelta)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            // Tweens created by callbacks during this pass start on the next one.
            var count = Active.Count;
            for (var i = 0; i < count; i++)
            {
                var t = Active[i];
                if (!t.IsActive || t.Parent != null) continue;
                if (TargetDestroyed(t.Target)) { t.KillQuietly(); continue; }
                try { t.Advance(t.IgnoreTimeScale ? unscaledDelta : scaledDelta); }
                catch (Exception e)
                {
                    Log.Exception(e, "[Tweens] a tween callback or setter failed; the tween is killed");
                    t.KillQuietly();
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    /// <summary>A tween whose target component or object was destroyed stops quietly instead of writing to it.</summary>
    private static bool TargetDestroyed(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        Transform tr => tr.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < Active.Count; read++)
        {
            var t = Active[read];
            if (t.IsActive && t.Parent == null) { Active[write++] = t; continue; }
            t.Registered = false;
            if (!t.IsActive && t.Parent == null) t.Recycle();
        }
        Active.RemoveRange(write, Active.Count - write);
    }

    private static void Clear()
    {
        foreach (var t in Active) t.KillQuietly();
        Active.Clear();
    }
}

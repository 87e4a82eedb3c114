using System.Numerics;

namespace Platform.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale; the transform is the tween's target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 to, float duration) =>
        Tweens.To(() => transform.Position, v => transform.Position = v, to, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration).SetTarget(transform);

    /// <summary>Tweens the world rotation to Euler angles in degrees.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(transform, eulerDegrees, duration, mode, false);

    /// <summary>Tweens the local rotation to Euler angles in degrees.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(transform, eulerDegrees, duration, mode, true);

    public static Tween TweenRotation(this Transform transform, Quaternion to, float duration) =>
        Tweens.To(() => transform.Rotation, v => transform.Rotation = v, to, duration).SetTarget(transform);

    private static Tween Rotation(Transform transform, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        Tween tween;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                tween = local
                    ? Tweens.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, euler, duration)
                    : Tweens.To(() => transform.EulerAngles, v => transform.EulerAngles = v, euler, duration);
                break;
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                // The added angles run from zero; the rotation they are added to is read when the tween starts.
                var start = Quaternion.Identity;
                var aboutLocal = mode == RotateMode.LocalAxisAdd;
                tween = Tweens.To(
                    () => { start = local ? transform.LocalRotation : transform.Rotation; return Vector3.Zero; },
                    v =>
                    {
                        var delta = Mathf.Euler(v);
                        var r = aboutLocal ? start * delta : delta * start;
                        if (local) transform.LocalRotation = r; else transform.Rotation = r;
                    },
                    euler, duration);
                break;
            }
            default:
                var target = Mathf.Euler(euler);
                tween = local
                    ? Tweens.To(() => transform.LocalRotation, v => transform.LocalRotation = v, target, duration)
                    : Tweens.To(() => transform.Rotation, v => transform.Rotation = v, target, duration);
                break;
        }
        return tween.SetTarget(transform);
    }

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 to, float duration) =>
        Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration).SetTarget(transform);

    /// <summary>Tweens the local scale to the same value on all three axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float to, float duration) =>
        TweenScale(transform, new Vector3(to), duration);

    /// <summary>Kills the tweens on this transform; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}

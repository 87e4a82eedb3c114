using System.Collections;
using System.Text.Json.Serialization;
using Platform;

namespace Framework.States;

/// <summary>Sets a trigger on the state's animator and completes when the state it leads to has played out.</summary>
[InAnimation, OutAnimation]
public sealed class GSAnimator : StateAnimation
{
    [JsonIgnore] private Animator? _animator;
    /// <summary>Given to an animator added to a state that has none (authored in code; controllers are not content).</summary>
    [JsonIgnore] public AnimatorController? animationController;
    public string trigger = "";
    [JsonIgnore] private Routine? _watch;

    private Animator? RetrieveAnimator(GameStateBase state)
    {
        if (_animator != null && !_animator.IsDestroyed && ReferenceEquals(_animator.SceneObject, state.SceneObject)) return _animator;
        _animator = state.GetComponent<Animator>();
        if (_animator == null && animationController != null)
        {
            _animator = state.SceneObject.AddComponent<Animator>();
            _animator.Controller = animationController;
        }
        return _animator;
    }

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        // Whether there is anything to play is the asset's choice: without its controller it completes at once,
        // whatever controller the state's own animator has.
        var animator = animationController == null ? null : RetrieveAnimator(gameState);
        if (animator != null && animator.Controller == null) animator.Controller = animationController;
        if (animator?.Controller == null)
        {
            _finished = true;
            return;
        }
        if (!string.IsNullOrEmpty(trigger)) animator.SetTrigger(trigger);
        animator.Step(0f);
        _finished = false;
        StopStateRoutine(ref _watch);
        _watch = StartStateRoutine(Watch(animator));
    }

    private IEnumerator Watch(Animator animator)
    {
        yield return null;
        while (animator.IsInTransition()) yield return null;
        var noted = animator.GetCurrentAnimatorStateInfo().fullPathHash;
        while (true)
        {
            var info = animator.GetCurrentAnimatorStateInfo();
            if (info.fullPathHash != noted || info.normalizedTime >= 1f)
            {
                _finished = true;
                _watch = null;
                yield break;
            }
            yield return null;
        }
    }

    public override void CompleteImmediate()
    {
        base.CompleteImmediate();
        StopStateRoutine(ref _watch);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        StopStateRoutine(ref _watch);
        _finished = true;
    }
}

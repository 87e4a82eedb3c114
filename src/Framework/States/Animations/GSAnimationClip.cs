using System.Text.Json.Serialization;
using Platform;

namespace Framework.States;

/// <summary>Plays one clip once on the state's animation player and completes when it stops.</summary>
[InAnimation, OutAnimation]
public sealed class GSAnimationClip : StateAnimation
{
    [JsonIgnore] private Platform.Animation? _animationPlayer;
    /// <summary>The clip to play (authored in code; clips are not content).</summary>
    [JsonIgnore] public AnimationClip? animation;

    private Platform.Animation RetrievePlayer(GameStateBase state)
    {
        if (_animationPlayer == null || _animationPlayer.IsDestroyed || !ReferenceEquals(_animationPlayer.SceneObject, state.SceneObject))
            _animationPlayer = state.GetComponent<Platform.Animation>() ?? state.SceneObject.AddComponent<Platform.Animation>();
        _animationPlayer.PlayAutomatically = false;
        return _animationPlayer;
    }

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        if (animation == null)
        {
            _finished = true;
            return;
        }
        var player = RetrievePlayer(gameState);
        player.Clip = animation;
        player.WrapMode = AnimationWrapMode.Once;
        player.Play();
        // The first pose shows in this frame.
        player.Sample();
    }

    public override void AdvanceFrame()
    {
        if (_animationPlayer == null || !_animationPlayer.IsPlaying) _finished = true;
    }

    public override void CleanUp()
    {
        base.CleanUp();
        if (_animationPlayer != null && !_animationPlayer.IsDestroyed) _animationPlayer.Stop();
    }
}

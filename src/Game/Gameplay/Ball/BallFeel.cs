using System.Numerics;
using Framework.ObjectPooling;
using Framework.View;
using Platform;

/// <summary>How the ball looks as it plays, apart from its motion: a squash at every smashed plank, and in fever mode a glow,
/// a fire-coloured, wider trail, flames and speed streaks.</summary>
/// <remarks>A look only: it reads the ball's state and never writes it, and the layer it squashes sits under the ball's own
/// squash-and-stretch, so nothing the game world reads changes. Pooled with the ball; it resets itself on each spawn.</remarks>
public sealed class BallFeel : Component, IPoolNotification
{
    public Player? player;
    /// <summary>The layer between the ball's squash container and its spinning mesh.</summary>
    public Transform? squashLayer;
    public Material? material;
    public TrailRendererEx? trail;
    /// <summary>A hot halo around the ball for the whole fever (charging and diving).</summary>
    public ParticleSystem? aura;
    /// <summary>Speed lines rushing past while it dives.</summary>
    public ParticleSystem? streaks;
    public Color baseColor = Color.FromHex("#ff3d8b");
    public Color baseRim = Color.FromHex("#ffd1ea");
    public Color feverColor = Color.FromHex("#ffa21f");
    public Color feverRim = Color.FromHex("#fff6b8");
    public Gradient? normalTrail;
    public Gradient? feverTrail;
    public float normalTrailWidth = 0.42f;
    /// <summary>Trail width in fever, times the normal one.</summary>
    public float feverTrailWidening = 1.7f;

    private float _squashAge = float.PositiveInfinity;
    private float _squashStrength;
    private float _fever;
    private float _time;
    private bool _feverTrailOn;
    private bool _streaking;
    private bool _glowing;

    /// <summary>0 normally, 1 in full fever (charging or diving), eased between.</summary>
    public float FeverAmount => _fever;
    public bool Streaking => _streaking;

    /// <summary>A quick squash, as when the ball smashes through a plank; stronger ones win over weaker ones in progress.</summary>
    public void Squash(float strength = 1f)
    {
        if (_squashAge < 0.08f && strength < _squashStrength) return;
        _squashAge = 0f;
        _squashStrength = strength;
    }

    public void OnSpawned() => ResetLook();

    public void OnDespawned() => ResetLook();

    private void ResetLook()
    {
        _squashAge = float.PositiveInfinity;
        _fever = 0f;
        _feverTrailOn = false;
        if (squashLayer != null) squashLayer.LocalScale = Vector3.One;
        ApplyFever(0f);
        if (trail != null)
        {
            if (normalTrail != null) trail.ColorOverLife = normalTrail;
            trail.WidthMultiplier = normalTrailWidth;
        }
        aura?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        streaks?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        _streaking = false;
        _glowing = false;
    }

    protected override void LateUpdate()
    {
        if (player == null) return;
        var dt = Time.DeltaTime;
        _time += dt;
        UpdateSquash(dt);
        var state = player.CurrentState;
        var inFever = state is Player.State.FeverMode or Player.State.PowerCharging;
        var target = inFever ? 1f : 0f;
        var was = _fever;
        // In at once, out over half a second.
        _fever = Mathf.MoveTowards(_fever, target, dt * (inFever ? 6f : 2f));
        if (_fever > 0f || was > 0f) ApplyFever(_fever);
        var feverTrail = _fever > 0.5f;
        if (trail != null && feverTrail != _feverTrailOn)
        {
            _feverTrailOn = feverTrail;
            var gradient = feverTrail ? this.feverTrail : normalTrail;
            if (gradient != null) trail.ColorOverLife = gradient;
        }
        if (trail != null && (_fever > 0f || was > 0f)) trail.WidthMultiplier = normalTrailWidth * (1f + (feverTrailWidening - 1f) * _fever);
        if (inFever != _glowing)
        {
            _glowing = inFever;
            if (inFever) aura?.Play(true);
            else aura?.Stop(true);
        }
        var diving = state == Player.State.FeverMode;
        if (diving != _streaking)
        {
            _streaking = diving;
            if (diving) streaks?.Play(true);
            else streaks?.Stop(true);
        }
    }

    private void UpdateSquash(float dt)
    {
        if (squashLayer == null || float.IsPositiveInfinity(_squashAge)) return;
        _squashAge += dt;
        // A damped wobble: flattened at once, springing back through a little stretch in about a sixth of a second.
        const float duration = 0.2f;
        if (_squashAge >= duration)
        {
            _squashAge = float.PositiveInfinity;
            squashLayer.LocalScale = Vector3.One;
            return;
        }
        var s = _squashStrength * MathF.Exp(-_squashAge / 0.05f) * MathF.Cos(_squashAge * MathF.Tau / 0.16f);
        squashLayer.LocalScale = new Vector3(1f + 0.3f * s, 1f - 0.32f * s, 1f + 0.3f * s);
    }

    private void ApplyFever(float amount)
    {
        if (material == null) return;
        // A hot flicker while it burns.
        var flicker = amount > 0f ? 0.12f * amount * (0.5f + 0.5f * MathF.Sin(_time * 31f)) : 0f;
        material.Color = Color.Lerp(baseColor, feverColor, Math.Clamp(amount - flicker * 0.5f, 0f, 1f));
        material.SetColor(SkinShader.RimColorId, Color.Lerp(baseRim, feverRim, Math.Clamp(amount + flicker, 0f, 1f)));
        // The skin shader heats its pattern and surface too, so fever reads on every skin.
        material.SetFloat(SkinShader.FeverId, Math.Clamp(amount + flicker * 0.5f, 0f, 1f));
    }
}

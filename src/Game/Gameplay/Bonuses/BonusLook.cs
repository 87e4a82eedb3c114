using System.Numerics;
using Framework.ObjectPooling;
using Platform;

/// <summary>How a bonus item shows: its colour, and shrinking away once it can no longer be taken, so no item is left
/// hanging in the air where its plank was.</summary>
/// <remarks>A look only: the item stays in play by the game world's own rule; pooled with the item and reset on each spawn.</remarks>
public sealed class BonusLook : Component, IPoolNotification
{
    /// <summary>The holder the item's mesh spins in; it is scaled, the item's own transform is not.</summary>
    public Transform? holder;
    public Material? material;
    /// <summary>Scale per second at which it shrinks away or grows back.</summary>
    public float speed = 6f;
    private float _scale = 1f;
    private bool _shown = true;

    public bool Shown
    {
        get => _shown;
        set => _shown = value;
    }

    /// <summary>Its scale now: 1 shown, 0 gone.</summary>
    public float Scale => _scale;

    public void Tint(Color color)
    {
        if (material != null) material.Color = color;
    }

    public void OnSpawned()
    {
        _shown = true;
        _scale = 1f;
        if (holder != null) holder.LocalScale = Vector3.One;
    }

    public void OnDespawned() { }

    protected override void LateUpdate()
    {
        var target = _shown ? 1f : 0f;
        if (_scale == target || holder == null) return;
        _scale = Mathf.MoveTowards(_scale, target, Time.DeltaTime * speed);
        // Eased: it pops a little before it goes.
        var s = _shown ? _scale : _scale * (1f + 0.6f * (1f - _scale));
        holder.LocalScale = new Vector3(s, s, s);
    }
}

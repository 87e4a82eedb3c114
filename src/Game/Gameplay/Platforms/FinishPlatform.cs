/*
 * Poses the pooled bottom platform under the tower's container and reports the world height of its
 * top.
 */
using System.Numerics;
using Framework.ObjectPooling;
using Platform;

/// <summary>The platform at the bottom of the tower; reaching it wins the level.</summary>
public sealed class FinishPlatform : Component, IPoolNotification
{
    public float height = 0.5f;
    private Transform? _transform;

    protected override void Awake() => _transform = Transform;

    public void SetTransform(Transform container, float yPosition, float rotation)
    {
        _transform ??= Transform;
        // The pose is set while detached and the last SetParent keeps it, so yPosition and
        // rotation hold in world space whatever the container's own turn.
        _transform.SetParent(null, true);
        _transform.Position = new Vector3(0f, yPosition, 0f);
        _transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotation * Mathf.Deg2Rad);
        _transform.SetParent(container, true);
    }

    public float GetTopY() => (_transform ??= Transform).Position.Y + height;

    public void OnSpawned() { }

    public void OnDespawned() { }
}

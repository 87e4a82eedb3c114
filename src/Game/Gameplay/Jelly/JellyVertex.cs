using System.Numerics;

/// <summary>One vertex of a jelly mesh: a damped spring pulling its world position toward a target.</summary>
/// <remarks>All values are per fixed step: the spring has no notion of seconds.</remarks>
public sealed class JellyVertex
{
    /// <summary>Below this squared size of acceleration + force + velocity the vertex is at rest.</summary>
    public const float STOP_LIMIT = 1e-6f;

    public float invMass;
    public float stiffness;
    public float damping;
    /// <summary>Share of the simulated displacement shown, 0 (rigid) to 1.</summary>
    public float intensity;
    public Vector3 worldPosition;
    private Vector3 _velocity;
    private Vector3 _force;
    private Vector3 _acceleration;
    public bool allowSleeping = true;
    public bool sleeping;

    public JellyVertex(Vector3 position, float im, float s, float d)
    {
        worldPosition = position;
        invMass = im;
        stiffness = s;
        damping = d;
        intensity = 1f;
    }

    public Vector3 Velocity => _velocity;

    /// <summary>One spring step toward <paramref name="targetPosition"/>; a sleeping vertex stays put.</summary>
    public void Update(Vector3 targetPosition)
    {
        if (sleeping && allowSleeping) return;
        _force = (targetPosition - worldPosition) * stiffness;
        _acceleration = _force * invMass;
        _velocity = (_acceleration + _velocity) * damping;
        worldPosition += _velocity;
        if (allowSleeping && (_acceleration + _force + _velocity).LengthSquared() < STOP_LIMIT)
        {
            worldPosition = targetPosition;
            sleeping = true;
        }
    }

    /// <summary>Adds to the velocity and wakes the vertex.</summary>
    public void ApplyForce(float forceX, float forceY, float forceZ)
    {
        _velocity += new Vector3(forceX, forceY, forceZ);
        sleeping = false;
    }

    public void Reset() => _velocity = Vector3.Zero;
}

using System.Numerics;

/// <summary>One vertex of a jelly mesh: a damped spring pulling its world position toward a target.</summary>
/// <remarks>
/// All values are per fixed step: the spring has no notion of seconds. A vertex made with the constructor owns its
/// state; the vertices of a <see cref="JellyController"/> are views into the controller's flat arrays, and share the
/// controller's spring numbers and its <see cref="allowSleeping"/> (the controller writes them before each step).
/// </remarks>
public sealed class JellyVertex
{
    /// <summary>Below this squared size of acceleration + force + velocity the vertex is at rest.</summary>
    public const float STOP_LIMIT = 1e-6f;

    private readonly JellySprings _springs;
    private readonly int _index;

    public JellyVertex(Vector3 position, float im, float s, float d)
    {
        _springs = new JellySprings(1) { invMass = im, stiffness = s, damping = d };
        _springs.positions[0] = position;
        _springs.intensities[0] = 1f;
    }

    internal JellyVertex(JellySprings springs, int index)
    {
        _springs = springs;
        _index = index;
    }

    public float invMass { get => _springs.invMass; set => _springs.invMass = value; }
    public float stiffness { get => _springs.stiffness; set => _springs.stiffness = value; }
    public float damping { get => _springs.damping; set => _springs.damping = value; }

    /// <summary>Share of the simulated displacement shown, 0 (rigid) to 1.</summary>
    public float intensity { get => _springs.intensities[_index]; set => _springs.intensities[_index] = value; }

    public Vector3 worldPosition { get => _springs.positions[_index]; set => _springs.positions[_index] = value; }
    public Vector3 Velocity => _springs.velocities[_index];
    public bool allowSleeping { get => _springs.allowSleeping; set => _springs.allowSleeping = value; }
    public bool sleeping { get => _springs.sleeping[_index]; set => _springs.sleeping[_index] = value; }

    /// <summary>One spring step toward <paramref name="targetPosition"/>; a sleeping vertex stays put.</summary>
    public void Update(Vector3 targetPosition)
    {
        var s = _springs;
        if (s.sleeping[_index] && s.allowSleeping) return;
        if (Step(ref s.positions[_index], ref s.velocities[_index], targetPosition, s.invMass, s.stiffness, s.damping, s.allowSleeping))
            s.sleeping[_index] = true;
    }

    /// <summary>Adds to the velocity and wakes the vertex.</summary>
    public void ApplyForce(float forceX, float forceY, float forceZ)
    {
        _springs.velocities[_index] += new Vector3(forceX, forceY, forceZ);
        _springs.sleeping[_index] = false;
    }

    public void Reset() => _springs.velocities[_index] = Vector3.Zero;

    /// <summary>
    /// The spring step shared by every vertex: force toward the target, acceleration, damped velocity, new position.
    /// Returns true when sleeping is allowed and the vertex came to rest (it is then put exactly on the target).
    /// </summary>
    internal static bool Step(ref Vector3 position, ref Vector3 velocity, Vector3 target, float invMass, float stiffness, float damping, bool allowSleeping)
    {
        var force = (target - position) * stiffness;
        var acceleration = force * invMass;
        velocity = (acceleration + velocity) * damping;
        position += velocity;
        if (!allowSleeping || !((acceleration + force + velocity).LengthSquared() < STOP_LIMIT)) return false;
        position = target;
        return true;
    }
}

/// <summary>The spring state of a mesh's vertices in flat arrays, so a step walks memory in order.</summary>
internal sealed class JellySprings
{
    public readonly Vector3[] positions;
    public readonly Vector3[] velocities;
    public readonly float[] intensities;
    public readonly bool[] sleeping;
    public float invMass;
    public float stiffness;
    public float damping;
    public bool allowSleeping = true;

    public JellySprings(int count)
    {
        positions = new Vector3[count];
        velocities = new Vector3[count];
        intensities = new float[count];
        sleeping = new bool[count];
    }

    public int Count => positions.Length;
}

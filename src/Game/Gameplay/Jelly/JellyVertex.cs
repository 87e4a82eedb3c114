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
        _springs.SetPosition(0, position);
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

    public Vector3 worldPosition { get => _springs.Position(_index); set => _springs.SetPosition(_index, value); }
    public Vector3 Velocity => _springs.Velocity(_index);
    public bool allowSleeping { get => _springs.allowSleeping; set => _springs.allowSleeping = value; }
    public bool sleeping { get => _springs.sleeping[_index] != 0; set => _springs.sleeping[_index] = value ? JellySprings.Asleep : 0; }

    /// <summary>One spring step toward <paramref name="targetPosition"/>; a sleeping vertex stays put.</summary>
    public void Update(Vector3 targetPosition)
    {
        var s = _springs;
        if (s.sleeping[_index] != 0 && s.allowSleeping) return;
        var position = s.Position(_index);
        var velocity = s.Velocity(_index);
        if (Step(ref position, ref velocity, targetPosition, s.invMass, s.stiffness, s.damping, s.allowSleeping))
            s.sleeping[_index] = JellySprings.Asleep;
        s.SetPosition(_index, position);
        s.SetVelocity(_index, velocity);
    }

    /// <summary>Adds to the velocity and wakes the vertex.</summary>
    public void ApplyForce(float forceX, float forceY, float forceZ)
    {
        _springs.SetVelocity(_index, _springs.Velocity(_index) + new Vector3(forceX, forceY, forceZ));
        _springs.sleeping[_index] = 0;
    }

    public void Reset() => _springs.SetVelocity(_index, Vector3.Zero);

    /// <summary>
    /// The spring step of one vertex: force toward the target, acceleration, damped velocity, new position.
    /// Returns true when sleeping is allowed and the vertex came to rest (it is then put exactly on the target).
    /// </summary>
    /// <remarks>The controller runs the same arithmetic on many vertices at once; keep the two in step.</remarks>
    internal static bool Step(ref Vector3 position, ref Vector3 velocity, Vector3 target, float invMass, float stiffness, float damping, bool allowSleeping)
    {
        var force = (target - position) * stiffness;
        var acceleration = force * invMass;
        velocity = (acceleration + velocity) * damping;
        position += velocity;
        if (!allowSleeping || !(JellySprings.LengthSquared(acceleration + force + velocity) < STOP_LIMIT)) return false;
        position = target;
        return true;
    }
}

/// <summary>The spring state of a mesh's vertices, one flat array per coordinate, so a step runs many vertices at once.</summary>
internal sealed class JellySprings
{
    /// <summary>The value of <see cref="sleeping"/> for a vertex at rest (all bits set: a lane mask).</summary>
    public const int Asleep = -1;

    public readonly float[] px, py, pz;
    public readonly float[] vx, vy, vz;
    public readonly float[] intensities;
    public readonly int[] sleeping;
    public float invMass;
    public float stiffness;
    public float damping;
    public bool allowSleeping = true;

    public JellySprings(int count)
    {
        px = new float[count]; py = new float[count]; pz = new float[count];
        vx = new float[count]; vy = new float[count]; vz = new float[count];
        intensities = new float[count];
        sleeping = new int[count];
    }

    public int Count => px.Length;

    public Vector3 Position(int i) => new(px[i], py[i], pz[i]);
    public Vector3 Velocity(int i) => new(vx[i], vy[i], vz[i]);
    public void SetPosition(int i, Vector3 p) => (px[i], py[i], pz[i]) = (p.X, p.Y, p.Z);
    public void SetVelocity(int i, Vector3 v) => (vx[i], vy[i], vz[i]) = (v.X, v.Y, v.Z);

    /// <summary>x² + y² + z² summed in that order, as the many-vertex step sums it.</summary>
    public static float LengthSquared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;
}

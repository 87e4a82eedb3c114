using System.Numerics;

namespace Platform;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Sphere, Box }
public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A value that is either constant or drawn between two bounds per particle.</summary>
public struct MinMaxFloat
{
    public float min, max;
    public bool random;

    public MinMaxFloat(float value) { min = max = value; random = false; }
    public MinMaxFloat(float min, float max) { this.min = min; this.max = max; random = true; }

    public static implicit operator MinMaxFloat(float value) => new(value);

    internal readonly float Evaluate(ref ParticleRandom rng) => random ? min + (max - min) * rng.NextFloat() : min;
}

/// <summary>A colour that is either constant or blended at random between two colours per particle.</summary>
public struct MinMaxColor
{
    public Color min, max;
    public bool random;

    public MinMaxColor(Color value) { min = max = value; random = false; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; random = true; }

    public static implicit operator MinMaxColor(Color value) => new(value);

    internal readonly Color Evaluate(ref ParticleRandom rng) => random ? Color.LerpUnclamped(min, max, rng.NextFloat()) : min;
}

/// <summary>A number of particles emitted at once at a time into the cycle, repeated <c>cycles</c> times (0 = every interval for ever).</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.cycles = cycles; this.interval = interval;
    }
}

/// <summary>A small deterministic generator (xorshift32), so seeded effects repeat exactly and draws allocate nothing.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(NextFloat() * 2 - 1, NextFloat() * 2 - 1, NextFloat() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public Vector3 rotationAxis;
    public float rotation;
    public float angularVelocity;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => startLifetime <= 0 ? 1f : 1f - remainingLifetime / startLifetime;
}

/// <summary>
/// Emits, moves and ages particles every frame (on both hosts); a <see cref="ParticleSystemRenderer"/> on the same
/// object draws them in the window. Storage is one array of <see cref="MainModule.maxParticles"/> made once, so
/// playing again allocates nothing. The cone shape points along the object's local +Y.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Gravity in world units per second squared that <see cref="MainModule.gravityModifier"/> scales.</summary>
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public bool playOnAwake = true;
        public MinMaxFloat startDelay = 0f;
        public MinMaxFloat startLifetime = 5f;
        public MinMaxFloat startSpeed = 5f;
        public MinMaxFloat startSize = 1f;
        public MinMaxFloat startRotation = 0f;
        public MinMaxFloat startAngularVelocity = 0f;
        public MinMaxColor startColor = Color.White;
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public int maxParticles = 1000;
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second while emitting.</summary>
        public MinMaxFloat rateOverTime = 10f;
        public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

        /// <summary>Half-angle of the cone in degrees.</summary>
        public float angle = 25f;
        public float radius = 1f;

        /// <summary>Emit from the surface only (sphere) or the rim only (cone) rather than the whole volume.</summary>
        public bool emitFromEdge;
        public Vector3 boxSize = Vector3.One;

        /// <summary>0 keeps the shape's direction (up for a box), 1 sends each particle in a random direction; between, a blend.</summary>
        public float randomizeDirection;

        /// <summary>A box sends each particle straight out from its vertical centre line instead of up (a plank bursting apart).</summary>
        public bool boxOutward;
    }

    /// <summary>A horizontal floor in world space that particles bounce on and come to rest on (drops landing on a plank).</summary>
    public sealed class CollisionModule
    {
        public bool enabled;
        /// <summary>Height of the floor in world units.</summary>
        public float planeY;
        /// <summary>Fraction of the downward speed kept as it bounces back up.</summary>
        public float bounce = 0.2f;
        /// <summary>Fraction of the sideways speed lost at each touch.</summary>
        public float dampen = 0.5f;

        /// <summary>When set, the floor is only a rectangle (a plank's top): <see cref="regionCentre"/> (x, z),
        /// <see cref="regionHalfSize"/> along its own axes, turned <see cref="regionYaw"/> degrees about the vertical.</summary>
        public bool useRegion;
        public Vector2 regionCentre;
        public Vector2 regionHalfSize;
        public float regionYaw;

        internal bool Covers(Vector3 p)
        {
            if (!useRegion) return true;
            var (sin, cos) = MathF.SinCos(regionYaw * Mathf.Deg2Rad);
            var x = p.X - regionCentre.X;
            var z = p.Z - regionCentre.Y;
            // Into the rectangle's frame: the inverse of a turn by the yaw about +Y.
            var u = cos * x - sin * z;
            var v = sin * x + cos * z;
            return MathF.Abs(u) <= regionHalfSize.X && MathF.Abs(v) <= regionHalfSize.Y;
        }
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient color = new();
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public AnimationCurve size = AnimationCurve.Linear(0, 1, 1, 0);
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int[] _burstCyclesDone = Array.Empty<int>();
    private ParticleRandom _rng;
    private bool _seeded;
    private int _count;
    private float _time;
    private float _delayLeft;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private Bounds _bounds;

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    public CollisionModule Collision { get; } = new();

    /// <summary>With <see cref="UseAutoRandomSeed"/> off, every play draws the same sequence from this seed.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;
    public uint RandomSeed { get; set; } = 1;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public int ParticleCount => _count;
    public bool IsPlaying => _playing && !_paused;
    public bool IsEmitting => _playing && _emitting;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && _count == 0;

    /// <summary>The live particles (read-only view; index below <see cref="ParticleCount"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The box around the live particles in world space (grown by their size).</summary>
    public Bounds WorldBounds => Main.simulationSpace == ParticleSystemSimulationSpace.World
        ? _bounds : _bounds.Transformed(Transform.LocalToWorldMatrix);

    protected override void Start()
    {
        if (Main.playOnAwake && !_playing) Play(false);
    }

    /// <summary>Sizes the particle storage for <see cref="MainModule.maxParticles"/> now rather than at the first play.</summary>
    public void Prepare() => EnsureStorage();

    /// <summary>Starts (or restarts after a stop) emission from the beginning of the cycle; particles still alive stay.</summary>
    public void Play(bool withChildren = true)
    {
        if (_paused && _playing) _paused = false;
        else if (!_playing || !_emitting)
        {
            EnsureStorage();
            if (!UseAutoRandomSeed) { _rng = new ParticleRandom(RandomSeed); _seeded = true; }
            else if (!_seeded) { _rng = new ParticleRandom((uint)Environment.TickCount ^ (uint)SceneObject.Id * 2654435761u); _seeded = true; }
            _playing = true;
            _emitting = true;
            _paused = false;
            _time = 0f;
            _emitCarry = 0f;
            _delayLeft = Main.startDelay.Evaluate(ref _rng);
            Array.Clear(_burstCyclesDone);
        }
        if (withChildren) ForEachChild(Transform, static ps => ps.Play(false));
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) { _count = 0; _playing = false; }
        if (withChildren)
        {
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) ForEachChild(Transform, static ps => ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear));
            else ForEachChild(Transform, static ps => ps.Stop(false));
        }
    }

    /// <summary>Removes every live particle; emission goes on if it ran.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForEachChild(Transform, static ps => ps.Clear(false));
    }

    public void Pause(bool withChildren = true)
    {
        if (_playing) _paused = true;
        if (withChildren) ForEachChild(Transform, static ps => ps.Pause(false));
    }

    /// <summary>True while it emits or has live particles (with its children, when asked).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if ((_playing && _emitting) || _count > 0) return true;
        if (!withChildren) return false;
        return AnyChildAlive(Transform);
    }

    /// <summary>Emits particles now, regardless of the emission settings and the quality density.</summary>
    public void Emit(int count)
    {
        EnsureStorage();
        if (!_seeded) { _rng = new ParticleRandom(UseAutoRandomSeed ? (uint)Environment.TickCount : RandomSeed); _seeded = true; }
        for (var i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Advances the effect by a time step (the engine calls it every frame with the frame time).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f || _paused) return;
        if (_playing && _emitting) StepEmission(deltaTime);
        if (Application.VisualsOff) StepLifetimes(deltaTime);
        else StepParticles(deltaTime);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    protected override void Update()
    {
        if (!_playing && _count == 0) return;
        var dt = (Main.useUnscaledTime ? Platform.Time.UnscaledDeltaTime : Platform.Time.DeltaTime) * Main.simulationSpeed;
        Simulate(dt);
    }

    private void EnsureStorage()
    {
        var max = Math.Max(1, Main.maxParticles);
        if (_particles.Length != max)
        {
            var old = _particles;
            _particles = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(old, _particles, _count);
        }
        if (_burstCyclesDone.Length != Emission.bursts.Length) _burstCyclesDone = new int[Emission.bursts.Length];
    }

    private void StepEmission(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var density = QualitySettings.ParticleDensity;
        var duration = MathF.Max(0.0001f, Main.duration);
        while (dt > 0f && _emitting)
        {
            var step = MathF.Min(dt, duration - _time);
            var start = _time;
            _time += step;
            dt -= step;
            if (Emission.enabled)
            {
                _emitCarry += Emission.rateOverTime.Evaluate(ref _rng) * density * step;
                var n = (int)_emitCarry;
                _emitCarry -= n;
                for (var i = 0; i < n; i++) EmitOne();
                EmitBursts(_time, density);
            }
            if (_time >= duration - 1e-6f)
            {
                if (Main.loop)
                {
                    _time = 0f;
                    Array.Clear(_burstCyclesDone);
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
        }
    }

    private void EmitBursts(float to, float density)
    {
        var bursts = Emission.bursts;
        if (_burstCyclesDone.Length != bursts.Length) _burstCyclesDone = new int[bursts.Length];
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            while (burst.cycles <= 0 || _burstCyclesDone[b] < burst.cycles)
            {
                var at = burst.time + _burstCyclesDone[b] * MathF.Max(0.0001f, burst.interval);
                // Each cycle fires once, in the step that reaches its time.
                if (at > to) break;
                _burstCyclesDone[b]++;
                var count = burst.count <= 0 ? 0 : Math.Max(density > 0f ? 1 : 0, (int)MathF.Round(burst.count * density));
                for (var i = 0; i < count; i++) EmitOne();
            }
        }
    }

    private void EmitOne()
    {
        if (_count >= _particles.Length) return;
        if (Application.VisualsOff)
        {
            EmitLifetime();
            return;
        }
        ref var p = ref _particles[_count++];
        var main = Main;
        Vector3 position, direction;
        if (!Shape.enabled) { position = Vector3.Zero; direction = Vector3.UnitY; }
        else switch (Shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var v = _rng.InsideUnitSphere();
                var len = v.Length();
                direction = len > 1e-5f ? v / len : Vector3.UnitY;
                position = (Shape.emitFromEdge ? direction : v) * Shape.radius;
                break;
            }
            case ParticleSystemShapeType.Box:
                position = new Vector3(_rng.NextFloat() - 0.5f, _rng.NextFloat() - 0.5f, _rng.NextFloat() - 0.5f) * Shape.boxSize;
                var flat = new Vector3(position.X, 0f, position.Z);
                direction = Shape.boxOutward && flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitY;
                break;
            default:
            {
                var a = _rng.NextFloat() * MathF.Tau;
                var r = Shape.emitFromEdge ? 1f : MathF.Sqrt(_rng.NextFloat());
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                position = outward * r * Shape.radius;
                var tilt = Shape.angle * Mathf.Deg2Rad * r;
                direction = Vector3.UnitY * MathF.Cos(tilt) + outward * MathF.Sin(tilt);
                break;
            }
        }
        if (Shape.enabled && Shape.randomizeDirection > 0f)
        {
            var random = _rng.InsideUnitSphere();
            var blended = Vector3.Lerp(direction, random.LengthSquared() > 1e-6f ? Vector3.Normalize(random) : direction, Math.Clamp(Shape.randomizeDirection, 0f, 1f));
            direction = blended.LengthSquared() > 1e-6f ? Vector3.Normalize(blended) : direction;
        }
        var speed = main.startSpeed.Evaluate(ref _rng);
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = Transform;
            position = t.TransformPoint(position);
            direction = t.TransformDirection(direction);
        }
        p.position = position;
        p.velocity = direction * speed;
        p.startLifetime = MathF.Max(0.0001f, main.startLifetime.Evaluate(ref _rng));
        p.remainingLifetime = p.startLifetime;
        p.startSize = main.startSize.Evaluate(ref _rng);
        p.startColor = main.startColor.Evaluate(ref _rng);
        p.rotation = main.startRotation.Evaluate(ref _rng);
        p.angularVelocity = main.startAngularVelocity.Evaluate(ref _rng);
        var axis = _rng.InsideUnitSphere();
        p.rotationAxis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitY;
    }

    // With nothing drawn a particle's lifetime is all that is read of it; the random numbers the rest would take are
    // drawn all the same, in the same order, so the lifetimes (and when the effect ends) come out as they would.
    private void EmitLifetime()
    {
        ref var p = ref _particles[_count++];
        var main = Main;
        if (Shape.enabled)
        {
            switch (Shape.shapeType)
            {
                case ParticleSystemShapeType.Sphere: _rng.InsideUnitSphere(); break;
                case ParticleSystemShapeType.Box: _rng.NextFloat(); _rng.NextFloat(); _rng.NextFloat(); break;
                default:
                    _rng.NextFloat();
                    if (!Shape.emitFromEdge) _rng.NextFloat();
                    break;
            }
            if (Shape.randomizeDirection > 0f) _rng.InsideUnitSphere();
        }
        main.startSpeed.Evaluate(ref _rng);
        p.startLifetime = MathF.Max(0.0001f, main.startLifetime.Evaluate(ref _rng));
        p.remainingLifetime = p.startLifetime;
        main.startSize.Evaluate(ref _rng);
        main.startColor.Evaluate(ref _rng);
        main.startRotation.Evaluate(ref _rng);
        main.startAngularVelocity.Evaluate(ref _rng);
        _rng.InsideUnitSphere();
    }

    private void StepParticles(float dt)
    {
        if (_count == 0) { _bounds = new Bounds(Main.simulationSpace == ParticleSystemSimulationSpace.World ? Transform.Position : Vector3.Zero, Vector3.Zero); return; }
        var g = Gravity * Main.gravityModifier * dt;
        if (Main.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var maxSize = 0f;
        // The floor is in world space; a local effect's particles are not tested against it.
        var floor = Collision.enabled && Main.simulationSpace == ParticleSystemSimulationSpace.World;
        var floorY = Collision.planeY;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            // Only what comes down on the floor from above lands; what missed it falls past.
            if (floor && p.position.Y < floorY && p.position.Y - p.velocity.Y * dt >= floorY - 1e-3f && Collision.Covers(p.position))
            {
                p.position.Y = floorY;
                if (p.velocity.Y < 0f) p.velocity.Y = -p.velocity.Y * Collision.bounce;
                var keep = 1f - Collision.dampen;
                p.velocity.X *= keep;
                p.velocity.Z *= keep;
                p.angularVelocity *= keep;
                // Too slow to leave the floor again: it lies there.
                if (p.velocity.Y < 0.3f) p.velocity.Y = 0f;
            }
            min = Vector3.Min(min, p.position);
            max = Vector3.Max(max, p.position);
            maxSize = MathF.Max(maxSize, MathF.Abs(p.startSize));
        }
        if (_count == 0) { _bounds = default; return; }
        _bounds = Bounds.FromMinMax(min, max);
        _bounds.Expand(maxSize);
    }

    /// <summary>Ages the particles and drops the dead ones, as <see cref="StepParticles"/> does, without moving them:
    /// with nothing drawn only their life is read (whether the effect is still alive).</summary>
    private void StepLifetimes(float dt)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime > 0f) continue;
            _particles[i] = _particles[--_count];
            i--;
        }
    }

    /// <summary>Colour of a live particle now (start colour times colour over lifetime).</summary>
    public Color ColorOf(in Particle p) =>
        ColorOverLifetime.enabled ? p.startColor * ColorOverLifetime.color.Evaluate(p.NormalizedAge) : p.startColor;

    /// <summary>Size of a live particle now (start size times size over lifetime).</summary>
    public float SizeOf(in Particle p) =>
        SizeOverLifetime.enabled ? p.startSize * SizeOverLifetime.size.Evaluate(p.NormalizedAge) : p.startSize;

    private static void ForEachChild(Transform t, Action<ParticleSystem> action)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<ParticleSystem>() is { } ps) action(ps);
            ForEachChild(child, action);
        }
    }

    private static bool AnyChildAlive(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<ParticleSystem>() is { } ps && ps.IsAlive(false)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }
}

using System.Numerics;
using Framework.ObjectPooling;
using Platform;

/// <summary>Builders for the scene's particle effects.</summary>
internal static class Effects
{
    /// <summary>A one-shot burst of soft dots.</summary>
    public static ParticleSystem Burst(SceneObject o, Color color, int count, float speed, float lifetime, float size, bool additive = false)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.loop = false;
        ps.Main.playOnAwake = false;
        ps.Main.duration = lifetime;
        ps.Main.startLifetime = new MinMaxFloat(lifetime * 0.6f, lifetime);
        ps.Main.startSpeed = new MinMaxFloat(speed * 0.5f, speed);
        ps.Main.startSize = new MinMaxFloat(size * 0.6f, size);
        ps.Main.startColor = color;
        ps.Main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.maxParticles = Math.Max(8, count * 2);
        ps.Emission.rateOverTime = 0f;
        ps.Emission.bursts = new[] { new ParticleBurst(0f, count) };
        ps.Shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.radius = 0.3f;
        ps.SizeOverLifetime.enabled = true;
        ps.ColorOverLifetime.enabled = true;
        ps.ColorOverLifetime.color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        var r = o.AddComponent<ParticleSystemRenderer>();
        if (additive) r.SharedMaterial = AdditiveMaterial;
        return ps;
    }

    /// <summary>A steady stream of soft dots (charging, fever, background).</summary>
    public static ParticleSystem Stream(SceneObject o, Color color, float rate, float speed, float lifetime, float size, float radius, bool additive = false)
    {
        var ps = Burst(o, color, 0, speed, lifetime, size, additive);
        ps.Main.loop = true;
        ps.Main.duration = 1f;
        ps.Main.maxParticles = (int)(rate * lifetime) + 8;
        ps.Emission.rateOverTime = rate;
        ps.Emission.bursts = Array.Empty<ParticleBurst>();
        ps.Shape.radius = radius;
        return ps;
    }

    private static Material? _additive;

    public static Material AdditiveMaterial
    {
        get
        {
            if (_additive != null) return _additive;
            _additive = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!) { Name = "Additive particle" };
            _additive.MainTexture = ParticleSystemRenderer.SoftDot;
            return _additive;
        }
    }

    private static Material? _glint;

    /// <summary>Additive four-pointed glints (the sparkle of a gem).</summary>
    public static Material GlintMaterial
    {
        get
        {
            if (_glint != null) return _glint;
            const int size = 48;
            var t = new Texture2D(size, size) { Name = "Glint", WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var dx = MathF.Abs((x + 0.5f) / size * 2f - 1f);
                    var dy = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                    // Two thin rays crossed, and a soft core.
                    var rays = MathF.Max(Mathf.Clamp01(1f - dx * 14f) * (1f - dy), Mathf.Clamp01(1f - dy * 14f) * (1f - dx));
                    var core = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy) * 2.2f);
                    var a = Mathf.Clamp01(rays + core * core);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
                }
            t.Apply();
            _glint = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!) { Name = "Glint" };
            _glint.MainTexture = t;
            return _glint;
        }
    }

    internal static void Reset()
    {
        _additive = null;
        _glint = null;
    }

    /// <summary>Makes a template's root go back to its pool some seconds after it is handed out.</summary>
    public static void ReturnAfter(SceneObject o, float seconds)
    {
        o.AddComponent<PoolObject>();
        o.AddComponent<DelayedDisposeToPool>()._delay = seconds;
    }
}

/// <summary>Lays a particle effect's floor on the top plank of the tower at the effect's height (drops land where the ball
/// burst, on that plank only: those that miss it fall past).</summary>
internal sealed class FloorAtOwnHeight : Component, IPoolNotification
{
    public ParticleSystem? system;
    /// <summary>The plank's depth across its length, world units.</summary>
    public float plankDepth = 2.4f;
    private GameWorld? _world;

    // The pool places the effect before it says so, and the effect is played after.
    public void OnSpawned()
    {
        if (system == null) return;
        var c = system.Collision;
        c.planeY = Transform.Position.Y;
        _world ??= SceneObject.FindObjectOfType<GameWorld>();
        var stack = _world?.PlatformsStack;
        if (stack is not { Count: > 0 })
        {
            c.useRegion = false;
            return;
        }
        var plank = stack[^1];
        c.useRegion = true;
        c.regionCentre = Vector2.Zero;
        c.regionHalfSize = new Vector2(plank.BlockWidth * plank.PlatformTransform.LocalScale.X * 0.5f, plankDepth * 0.5f);
        c.regionYaw = plank.Rotation;
    }

    public void OnDespawned() { }
}

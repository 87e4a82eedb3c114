using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Framework.ObjectPooling;
using Game.Scripts.GamePlay.Data;
using Platform;
using Platform.Splines;

/// <summary>One plank of the tower: colours and obstacle blocks drawn by its material, a jelly wobble, and its destruction.</summary>
/// <remarks>The obstacle blocks are not objects: the platform moves its record every fixed step and hands the block extents to the shader.</remarks>
public sealed class TowerPlatform : Component, IPoolNotification
{
    public const string SHADER_KEYWORD_TWO_OBSTACLES = "_TWO_OBSTACLES";
    public const string SHADER_KEYWORD_OBSTACLE_OUTLINE = "_OBSTACLE_OUTLINE";
    public static readonly int SHADER_PROPERTY_OBSTACLE_RANGE = Shader.PropertyToID("_ObstacleRange");
    public static readonly int SHADER_PROPERTY_HIGHLIGHTS = Shader.PropertyToID("_Highlights");
    public static readonly int SHADER_PROPERTY_MIDTONE = Shader.PropertyToID("_MidTone");
    public static readonly int SHADER_PROPERTY_SHADOW = Shader.PropertyToID("_Shadow");
    public static readonly int SHADER_PROPERTY_OBSTACLE_COLOR = Shader.PropertyToID("_ObstacleColor");
    public static readonly int SHADER_PROPERTY_OBSTACLE_OUTLINE_WIDTH = Shader.PropertyToID("_ObstacleOutlineWidth");
    public static readonly int SHADER_PROPERTY_OBSTACLE_OUTLINE_COLOR = Shader.PropertyToID("_ObstacleOutlineColor");
    public static readonly int SHADER_PROPERTY_SHADOW_COLOR = Shader.PropertyToID("_ShadowColor");
    public static readonly int SHADER_PROPERTY_RIM_COLOR = Shader.PropertyToID("_RimColor");

    /// <summary>Block extents meaning "no block".</summary>
    public static readonly Vector4 NoObstacleRange = new(-1000f);

    private Transform? _transform;
    public Spline? _splineComputer;
    public MeshRenderer? _meshRenderer;
    public JellyController? _platformJelly;
    public StairEffects? _effects;
    public ParticlesMaterialReplacer? _particlesMaterialReplacer;
    public ParticleSystem? _smallImpactParticles;
    private Material? _material;
    public float _blockHeight = 1f;
    public float _blockWidth = 9f;
    private Obstacle? _obstacle;
    private Vector3 _defaultPosition;
    private float _rotation;
    private float _hitPoints = 1f;
    private bool _alive = true;

    public bool Alive => _alive;
    public float Rotation => _rotation;
    public float Height => _blockHeight;
    public float HitPoints => _hitPoints;
    public float BlockWidth => _blockWidth;
    public Obstacle? Obstacle => _obstacle;
    public float PositionY => _defaultPosition.Y;
    public Transform PlatformTransform => _transform ??= Transform;
    public Spline? BonusMoveSpline => _splineComputer;
    public Material? PlatformMaterial => _material;

    /// <summary>Raised when the platform goes back to its pool after being smashed (tests and effects listen).</summary>
    public event Action<TowerPlatform>? Destroyed;

    protected override void Awake()
    {
        _transform = Transform;
        EnsureMaterial();
    }

    protected override void Start()
    {
        _particlesMaterialReplacer?.SetMaterial(_material!);
        _effects?.SetMaterial(_material!);
    }

    private void EnsureMaterial()
    {
        // Each platform colours only itself: it takes its renderer's own copy of the material.
        if (_material == null && _meshRenderer != null) _material = _meshRenderer.Material;
    }

    [SuppressMessage("Style", "IDE0060", Justification = "The level build passes the plank's place in the stack; the plank needs only its height.")]
    public void Initialize(int index, float positionY, Transform container, Obstacle? obstacle)
    {
        _transform ??= Transform;
        EnsureMaterial();
        _alive = true;
        _hitPoints = 1f;
        _defaultPosition = new Vector3(0f, positionY, 0f);
        _transform.SetParent(container, true);
        _transform.Position = _defaultPosition;
        _obstacle = obstacle;
        if (obstacle?.pattern is { noObstacles: false, twoObstacles: true }) _material?.EnableKeyword(SHADER_KEYWORD_TWO_OBSTACLES);
        else _material?.DisableKeyword(SHADER_KEYWORD_TWO_OBSTACLES);
        UpdatePlatform(0f);
    }

    public void SetScale(float scaleX) => PlatformTransform.LocalScale = new Vector3(scaleX, 1f, 1f);

    public void SetRotation(float rotation)
    {
        _rotation = rotation;
        PlatformTransform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotation * Mathf.Deg2Rad);
    }

    public void ApplyColors(PlatformColorPattern platformColorPattern, float colorProgress)
    {
        if (_material == null) return;
        var t = Mathf.Clamp01(colorProgress);
        var tones = platformColorPattern.platform;
        _material.SetColor(SHADER_PROPERTY_HIGHLIGHTS, tones.highlight.Evaluate(t));
        _material.SetColor(SHADER_PROPERTY_MIDTONE, tones.midtone.Evaluate(t));
        _material.SetColor(SHADER_PROPERTY_SHADOW, tones.shadow.Evaluate(t));
        _material.SetColor(SHADER_PROPERTY_RIM_COLOR, tones.rim.Evaluate(t));
        _material.SetColor(SHADER_PROPERTY_OBSTACLE_COLOR, platformColorPattern.obstacle.Evaluate(t));
        _material.SetColor(SHADER_PROPERTY_SHADOW_COLOR, platformColorPattern.shadow.Evaluate(t));
        if (_obstacle?.pattern is { twoObstacles: false })
        {
            _material.EnableKeyword(SHADER_KEYWORD_OBSTACLE_OUTLINE);
            _material.SetFloat(SHADER_PROPERTY_OBSTACLE_OUTLINE_WIDTH, platformColorPattern.outlineSize);
            _material.SetColor(SHADER_PROPERTY_OBSTACLE_OUTLINE_COLOR, platformColorPattern.obstacleOutlineColor.Evaluate(t));
        }
        else
        {
            _material.DisableKeyword(SHADER_KEYWORD_OBSTACLE_OUTLINE);
        }
    }

    public void PostInit()
    {
        if (_platformJelly == null) return;
        _platformJelly.Enabled = true;
        _platformJelly.ResetMesh();
        // Every plank wobbles at some point of its level: its mesh goes to the GPU while the level builds.
        _meshRenderer?.Prepare();
    }

    public float GetMostTop() => _defaultPosition.Y + _blockHeight;

    /// <summary>Whether the plank carries a block that can end the level.</summary>
    public bool HasBlock => _obstacle?.pattern != null && _obstacle.IsShown;

    /// <summary>Takes the plank's blocks away (a second chance clears the plank the ball burst on).</summary>
    public void ClearBlocks()
    {
        _obstacle = null;
        _material?.DisableKeyword(SHADER_KEYWORD_TWO_OBSTACLES);
        _material?.DisableKeyword(SHADER_KEYWORD_OBSTACLE_OUTLINE);
        UpdatePlatform(0f);
    }

    /// <summary>The block extents along the plank (world units, centre 0): x, y the first block, z, w the second; −1000 for none.</summary>
    public Vector4 GetObstacleRange()
    {
        if (_obstacle == null || !_obstacle.IsShown) return NoObstacleRange;
        var w = _blockWidth;
        var h = _obstacle.size * w * 0.5f;
        var c = _obstacle.RamapPosition(-w / 2f, w / 2f, _obstacle.x);
        var v = new Vector4(c - h, c + h, 0f, 0f);
        if (_obstacle.pattern!.twoObstacles)
        {
            var c2 = _obstacle.RamapPosition(-w / 2f, w / 2f, _obstacle.secondX);
            v.Z = c2 - h;
            v.W = c2 + h;
        }
        return v;
    }

    /// <summary>Every frame: the jelly's upload and the blocks' extents for the shader.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "Called with the frame step like every per-frame update; nothing here is timed.")]
    public void UpdatePlatform(float dt)
    {
        _platformJelly?.UpdateController();
        // The blocks' extents only tell the shader where to paint them.
        if (!Application.VisualsOff) _material?.SetVector(SHADER_PROPERTY_OBSTACLE_RANGE, GetObstacleRange());
    }

    /// <summary>Every fixed step: recovery of a damaged platform, the blocks' movement and the jelly's springs.</summary>
    public void FixedUpdatePlatform(float dt)
    {
        // A damaged platform recovers at 1 per second; the value may pass 1.
        _hitPoints = Mathf.Clamp01(_hitPoints) + dt;
        if (_obstacle is { Moves: true }) _obstacle.Update(dt, _blockWidth);
        _platformJelly?.FixedUpdateController();
    }

    public void DoSmallImpact(Vector3 point, float power)
    {
        if (_platformJelly == null) return;
        _platformJelly.Enabled = true;
        _platformJelly.ApplyForce(point + new Vector3(0f, 1.5f, 0f), 20f, power * 0.3f);
    }

    public void DoSmallImpactNoJelly() => _smallImpactParticles?.Play(true);

    public void HandlePlayerHit(Vector3 point, float hitPower, float powerFalloff)
    {
        _platformJelly?.ApplyForce(point + new Vector3(0f, 1.5f, 0f), hitPower * 200f + 10f, powerFalloff * 0.4f);
        _hitPoints = 1f - hitPower;
    }

    /// <summary>Whether a block covers a point along the plank (the ball's x; the ball stays on the tower's axis).</summary>
    /// <remarks>A block that is not drawn (a hidden record, a pattern without blocks) never stops the ball: nothing invisible ends a level.</remarks>
    public bool TestPlayerHitObstacle(float playerX)
    {
        if (_obstacle?.pattern == null || !_obstacle.IsShown) return false;
        var w = _blockWidth;
        var h = _obstacle.size * w * 0.5f;
        var c = _obstacle.RamapPosition(-w / 2f, w / 2f, _obstacle.x);
        if (c - h < playerX && playerX < c + h) return true;
        if (!_obstacle.pattern.twoObstacles) return false;
        var c2 = _obstacle.RamapPosition(-w / 2f, w / 2f, _obstacle.secondX);
        return c2 - h < playerX && playerX < c2 + h;
    }

    public void DestroyPlatform()
    {
        if (!_alive) return;
        _alive = false;
        _effects?.PlayDestroyEffect(PlatformTransform.Rotation);
        Destroyed?.Invoke(this);
        PoolManager.Destroy(SceneObject);
    }

    /// <summary>The top platform keeps wobbling.</summary>
    public void ActiveOnTop()
    {
        if (_platformJelly != null) _platformJelly.Enabled = true;
    }

    public void OnSpawned() { }

    public void OnDespawned() { }
}

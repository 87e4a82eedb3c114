using Framework.ObjectPooling;
using Framework.View;
using Platform;

/// <summary>Dresses a ball in the wardrobe's chosen skin and trail: when it is spawned and whenever the choice changes.</summary>
/// <remarks>A look only: nothing the game world reads changes. Without a wardrobe it can still wear a skin it is given.</remarks>
public sealed class BallSkinView : Component, IPoolNotification
{
    public Wardrobe? wardrobe;
    public Material? material;
    public TrailRendererEx? trail;
    public float ballRadius = 0.42f;
    /// <summary>The ball's feel, whose resting colours and trail (what fever mode returns to) follow the skin.</summary>
    public BallFeel? feel;

    private Action<string>? _onChoiceChanged;
    private BallSkin? _skin;
    private TrailStyle? _trailStyle;

    /// <summary>The skin and trail worn now (null before the first dressing).</summary>
    public BallSkin? Skin => _skin;
    public TrailStyle? TrailStyle => _trailStyle;

    /// <summary>Raised after the look changed, for parts that tint themselves by the skin (the fever look, the burst).</summary>
    public event Action<BallSkinView>? Dressed;

    protected override void OnEnable()
    {
        _onChoiceChanged ??= _ => Dress();
        wardrobe?.ballSelected?.AddListener(_onChoiceChanged, false);
        wardrobe?.trailSelected?.AddListener(_onChoiceChanged, false);
        Dress();
    }

    protected override void OnDisable()
    {
        if (_onChoiceChanged == null) return;
        wardrobe?.ballSelected?.RemoveListener(_onChoiceChanged);
        wardrobe?.trailSelected?.RemoveListener(_onChoiceChanged);
    }

    public void OnSpawned() => Dress();

    public void OnDespawned() { }

    /// <summary>Puts on what the wardrobe says is worn.</summary>
    public void Dress()
    {
        if (wardrobe?.catalog == null) return;
        Wear(wardrobe.Ball, wardrobe.Trail);
    }

    /// <summary>Puts on a given skin and trail (the shop's previews wear what is looked at, not what is worn).</summary>
    public void Wear(BallSkin skin, TrailStyle trailStyle)
    {
        if (ReferenceEquals(skin, _skin) && ReferenceEquals(trailStyle, _trailStyle)) return;
        _skin = skin;
        _trailStyle = trailStyle;
        if (material != null) SkinShader.Apply(material, skin);
        if (trail != null) SkinShader.Apply(trail, trailStyle, skin, ballRadius);
        if (feel != null)
        {
            feel.baseColor = skin.color;
            feel.baseRim = skin.rim;
            feel.normalTrail = trail?.ColorOverLife;
            feel.normalTrailWidth = ballRadius * trailStyle.width;
        }
        Dressed?.Invoke(this);
    }
}

/// <summary>Colours a burst of the ball (its jelly drops and spray) in the skin the ball wore.</summary>
public sealed class BurstTint : Component
{
    public Material? drops;
    public ParticleSystem? spray;

    public void Apply(BallSkin skin)
    {
        if (drops != null)
        {
            drops.Color = skin.color;
            drops.SetColor(SkinShader.RimColorId, skin.rim);
        }
        if (spray != null) spray.Main.startColor = new MinMaxColor(skin.color, skin.rim);
    }
}

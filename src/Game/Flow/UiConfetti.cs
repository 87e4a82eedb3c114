using System.Numerics;
using Platform;
using Platform.UI;
using Color = Platform.Color;

/// <summary>A burst of paper pieces from the middle of its rectangle that fly up, tumble, fall and fade: a purchase, a reward.</summary>
/// <remarks>Its pieces are made once; a burst only moves them (unscaled time, no allocation per frame). Its own random
/// numbers leave the game's draws alone.</remarks>
public sealed class UiConfetti : Component
{
    public const int Pieces = 28;
    /// <summary>Seconds a burst lasts; the pieces fade over its last third.</summary>
    public const float Lifetime = 1.1f;
    // Canvas units per second (squared for the fall).
    private const float MinSpeed = 700f, MaxSpeed = 1500f, Gravity = 1800f;

    private static readonly Color[] Colours =
    {
        FlowScene.Gold, FlowScene.Accent, FlowScene.Sky, Color.FromHex("#3fcf7f"), Color.FromHex("#9b6bff"), Color.White,
    };

    private readonly RectTransform[] _pieces = new RectTransform[Pieces];
    private readonly Image[] _images = new Image[Pieces];
    private readonly Vector2[] _velocity = new Vector2[Pieces];
    private readonly float[] _angle = new float[Pieces], _spin = new float[Pieces];
    private readonly Random _random = new(20240611);
    private float _time = -1f;

    /// <summary>Whether a burst is flying now.</summary>
    public bool Playing => _time >= 0f;

    /// <summary>A confetti source centred in <paramref name="parent"/>; nothing shows until <see cref="Play"/>.</summary>
    public static UiConfetti Create(Transform parent)
    {
        var rect = UiFactory.CreateRect("Confetti", parent, Vector2.Zero);
        var confetti = rect.SceneObject.AddComponent<UiConfetti>();
        for (var i = 0; i < Pieces; i++)
        {
            var size = i % 3 == 0 ? new Vector2(26f, 26f) : new Vector2(34f, 16f);
            var image = UiFactory.CreateImage("Piece", rect.Transform, size, Colours[i % Colours.Length], i % 3 == 0 ? 13f : 3f);
            image.RaycastTarget = false;
            image.SceneObject.SetActive(false);
            confetti._images[i] = image;
            confetti._pieces[i] = image.RectTransform;
        }
        return confetti;
    }

    /// <summary>Starts a burst (again from the middle when one is flying).</summary>
    public void Play()
    {
        Transform.SetAsLastSibling();
        for (var i = 0; i < Pieces; i++)
        {
            // Upwards in a wide fan, so the pieces rise over the picture before they fall.
            var a = MathF.PI * (0.12f + 0.76f * (float)_random.NextDouble());
            var speed = MinSpeed + (MaxSpeed - MinSpeed) * (float)_random.NextDouble();
            _velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            _angle[i] = (float)_random.NextDouble() * MathF.Tau;
            _spin[i] = (4f + 8f * (float)_random.NextDouble()) * (_random.Next(2) == 0 ? -1f : 1f);
            _pieces[i].AnchoredPosition = Vector2.Zero;
            _images[i].SceneObject.SetActive(true);
        }
        _time = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_time < 0f) return;
        var dt = Time.UnscaledDeltaTime;
        _time += dt;
        if (_time >= Lifetime)
        {
            Stop();
            return;
        }
        Apply(dt);
    }

    // A screen closed mid-burst opens again without it.
    protected override void OnDisable() => Stop();

    private void Stop()
    {
        _time = -1f;
        for (var i = 0; i < Pieces; i++) _images[i].SceneObject.SetActive(false);
    }

    private void Apply(float dt)
    {
        var fade = 1f - Mathf.Clamp01((_time - Lifetime * 2f / 3f) / (Lifetime / 3f));
        for (var i = 0; i < Pieces; i++)
        {
            _velocity[i].Y -= Gravity * dt;
            // Paper drifts: the air slows it.
            _velocity[i] *= 1f - 0.8f * dt;
            _angle[i] += _spin[i] * dt;
            var p = _pieces[i];
            p.AnchoredPosition += _velocity[i] * dt;
            p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle[i]);
            _images[i].Color = Colours[i % Colours.Length].WithAlpha(fade);
        }
    }
}

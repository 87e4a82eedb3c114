/*
 * Draws a hand picture over the interface and animates it from a preset. HandsDrawer.Start
 * instantiates the template for the preset's hand type, and each Update hands the result, its
 * animator and the parent canvas to HandsDrawerPreset.Apply. Apply sets the scale and jitter, then
 * either chases the pointer or slides the hand between a hidden point and its resting point in
 * answer to buttons. Clocks, press state and the current path point stay in the preset from one
 * Apply to the next.
 */
using System.Numerics;
using Framework.Input;
using Framework.Utils;
using Platform;
using Platform.UI;

namespace HyperCasualUI;

public enum HandType { HumanHand = 0, DogPaw = 1, Finger = 2 }

public enum MoveType { MoveByCursor = 0, StaticPosition = 1 }

/// <summary>How a drawn hand moves, turns and jitters; its run-time state lives here, so drawers sharing a preset share it.</summary>
public sealed class HandsDrawerPreset : DataAsset
{
    public HandType handType = HandType.HumanHand;
    public bool leftSide;
    public MoveType moveType = MoveType.MoveByCursor;
    /// <summary>
    /// Share of the gap to the pointer left over after a frame: 0 lands on it at once, 1 never
    /// moves.
    /// </summary>
    public float moveDamping;
    public float rotationDamping = 0.8f;
    public float handScale = 1.5f;
    public InputAxisField activationButton = new();
    public float rotation;
    public bool alwaysShow = true;
    public AnimationCurve moveInCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float moveInTime = 0.3f;
    public AnimationCurve moveOutCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float moveOutTime = 1f;
    public float delayBeforeOut = 0.5f;
    public float hideOffset = 100f;
    public InputAxisField preActivateButton = new();
    public bool horizontalAngles = true;
    public RangedFloat horizontalAngle = new(-30f, 25f);
    public AnimationCurve horizontalBlend = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public bool verticalAngles = true;
    public RangedFloat verticalAngle = new(20f, 150f);
    public AnimationCurve verticalBlend = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve finalBlend = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float jitterSpeed = 0.3f;
    public float jitterAmplitude = 3f;

    private float _time;
    private bool _touchDown, _preActivateButtonDown;
    /// <summary>
    /// _staticPosMoveTime is the slide's clock: it counts up to moveInTime on the way in and down
    /// to 0 on the way out.
    /// </summary>
    private float _staticPosHideDelay, _staticPosMoveTime, _staticPosMoveInStartTime;
    /// <summary>
    /// _targetPosition holds the current path point without jitter, so a reversed slide starts from
    /// where the last one had got to.
    /// </summary>
    private Vector3 _hiddenPosition, _controllerPosition, _targetPosition, _moveFromPosition;
    private bool _staticModeInMovement;
    private float _moveTime = 1f;
    private bool _firstTimeMove = true;
    private float _jitterRandomOffset;

    public bool TouchDown => _touchDown;
    public bool MovingIn => _staticModeInMovement;

    protected override void OnEnable()
    {
        base.OnEnable();
        // A random phase keeps separate presets from wobbling in step.
        _jitterRandomOffset = RandomHelper.Range(0f, MathF.PI * 2f);
    }

    /// <summary>
    /// finalBlend matters only when both angles are on; with one on, that angle is used alone, and
    /// with none the hand turns to 0.
    /// </summary>
    public bool HasFinalRotationBlend() => horizontalAngles && verticalAngles;

    /// <summary>One frame of the hand: scale, jitter, movement and turn. Positions are in the drawer's rectangle (anchored positions).</summary>
    public void Apply(Canvas? canvas, RectTransform hand, Animator? handAnimator)
    {
        // A negative X scale mirrors the picture for a left hand: with handScale 1.5 the scale is
        // (-1.5, 1.5, 1.5).
        hand.Transform.LocalScale = new Vector3(leftSide ? -1f : 1f, 1f, 1f) * handScale;
        var c = _time * jitterSpeed;
        var o = _jitterRandomOffset;
        // Each sine stays within -1 to 1, so the offset is at most jitterAmplitude on either axis;
        // the differing factors keep X and Y from moving together.
        var x = MathF.Sin(o + 0.9f * c + 1.1f * PerlinNoise.Evaluate(c + o));
        var y = MathF.Sin(o + 1.1f * c - 0.9f * PerlinNoise.Evaluate(c - o));
        var jitter = new Vector3(x, y, 0f) * jitterAmplitude;
        if (moveType == MoveType.MoveByCursor) MoveByCursor(canvas, hand, handAnimator, jitter);
        else MoveStatic(hand, handAnimator, jitter);
        // The jitter clock stands still during a press, which freezes the wobble until release.
        if (!_touchDown) _time += Time.FrameDeltaTime;
    }

    private void MoveByCursor(Canvas? canvas, RectTransform hand, Animator? animator, Vector3 jitter)
    {
        var pointer = PlatformInput.MousePosition;
        // Without a canvas the raw pointer position is used as the anchored position.
        var canvasPoint = canvas != null ? canvas.ScreenToCanvasPoint(pointer) : pointer;
        // The drawer's rectangle fills the canvas and the hand is anchored at its lower left corner.
        _targetPosition = new Vector3(canvasPoint, 0f);
        var down = PlatformInput.GetMouseButtonDown(MouseButton.Left);
        var up = PlatformInput.GetMouseButtonUp(MouseButton.Left);
        if (down)
        {
            _touchDown = true;
            animator?.SetTrigger("Down");
        }
        var position = new Vector3(hand.AnchoredPosition, 0f);
        // The clamp keeps a negative damping from overshooting; a damping of 0.8 closes a fifth of
        // the gap in this call.
        position += (_targetPosition + jitter - position) * Mathf.Clamp01(1f - moveDamping);
        hand.AnchoredPosition = new Vector2(position.X, position.Y);
        if (up)
        {
            _touchDown = false;
            animator?.SetTrigger("Up");
        }
        var h = Screen.Width > 0 ? pointer.X / Screen.Width : 0f;
        var v = Screen.Height > 0 ? pointer.Y / Screen.Height : 0f;
        // With the default ranges and linear curves, a pointer at the screen's centre gives -2.5
        // degrees here and 85 for the vertical angle, which finalBlend mixes halfway to 41.25.
        var horizontal = horizontalAngle.Lerp(horizontalBlend.Evaluate(h));
        var vertical = verticalAngle.Lerp(verticalBlend.Evaluate(v));
        var wanted = HasFinalRotationBlend() ? Mathf.LerpUnclamped(horizontal, vertical, finalBlend.Evaluate(v))
            : horizontalAngles ? horizontal : verticalAngles ? vertical : 0f;
        var e = hand.Transform.LocalEulerAngles;
        // The angle is interpolated as an angle, so a turn across 0 or 360 degrees takes the short
        // way.
        hand.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, Mathf.LerpAngle(e.Z, wanted, 1f - rotationDamping));
    }

    private void MoveStatic(RectTransform hand, Animator? animator, Vector3 jitter)
    {
        _controllerPosition = Vector3.Zero;
        var pointing = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * Mathf.Deg2Rad));
        // The hidden point lies behind the pointing direction: rotation 0 points up and hides the
        // hand 100 units below the resting point, rotation 90 points left and hides it 100 units
        // to the right.
        _hiddenPosition = _controllerPosition - pointing * hideOffset;
        var dt = Time.FrameDeltaTime;
        if (activationButton.HasKey && InputManager.GetButtonDown(activationButton))
        {
            StartMoveIn();
            _touchDown = true;
            animator?.SetTrigger("Down");
        }
        if (activationButton.HasKey && InputManager.GetButtonUp(activationButton))
        {
            _touchDown = false;
            _staticPosHideDelay = delayBeforeOut;
            animator?.SetTrigger("Up");
        }
        Vector3 position;
        // A hand that is always shown rests in place; the activation button then changes just its
        // animation and the jitter freeze.
        if (alwaysShow) position = _controllerPosition + jitter;
        else
        {
            // The first frame starts at the hidden point with the clock at 0, so the hand doesn't
            // slide out from the resting point before a button calls it.
            if (_firstTimeMove)
            {
                _firstTimeMove = false;
                _targetPosition = _hiddenPosition;
                _staticPosMoveTime = 0f;
            }
            if (preActivateButton.HasKey)
            {
                if (InputManager.GetButtonDown(preActivateButton))
                {
                    StartMoveIn();
                    _preActivateButtonDown = true;
                }
                // Holding this button keeps refilling the delay, so the countdown to leaving
                // starts from its full length.
                if (InputManager.GetButton(preActivateButton)) _staticPosHideDelay = delayBeforeOut;
                if (InputManager.GetButtonUp(preActivateButton))
                {
                    _preActivateButtonDown = false;
                    _staticPosHideDelay = delayBeforeOut;
                }
            }
            if (_staticModeInMovement)
            {
                position = MoveInPoint(dt) + jitter;
                var held = _touchDown || _preActivateButtonDown;
                // The delay runs down only after the slide in is complete and neither button is
                // held; with the defaults the hand leaves about 0.5 s after release.
                if (_staticPosMoveTime >= moveInTime && !held)
                {
                    _staticPosHideDelay -= dt;
                    if (_staticPosHideDelay <= 0f) StartMoveOut();
                }
                else if (!held && _staticPosMoveTime < moveInTime && _staticPosHideDelay < delayBeforeOut) StartMoveOut();
            }
            else position = MoveOutPoint(dt) + jitter;
        }
        hand.AnchoredPosition = new Vector2(position.X, position.Y);
        var e = hand.Transform.LocalEulerAngles;
        hand.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, rotation);
    }

    private void StartMoveIn()
    {
        // A second press during or after the slide in must not restart it.
        if (_staticModeInMovement) return;
        // The unfinished part of a slide out shortens the slide in: with 0.5 s of 1 s left, k is
        // 0.5, the clock starts at 0.15 and 0.15 s of the 0.3 s remain. The floor avoids dividing
        // by zero.
        var k = Mathf.Clamp01(_staticPosMoveTime / MathF.Max(moveOutTime, 0.0001f));
        _moveFromPosition = _targetPosition;
        _staticPosMoveTime = _staticPosMoveInStartTime = k * moveInTime;
        _moveTime = moveInTime - _staticPosMoveTime;
        _staticPosHideDelay = delayBeforeOut;
        _staticModeInMovement = true;
    }

    private void StartMoveOut()
    {
        var k = Mathf.Clamp01(_staticPosMoveTime / MathF.Max(moveInTime, 0.0001f));
        _moveFromPosition = _targetPosition;
        // The way out lasts in proportion to how far in the hand had got: halfway through the
        // slide in gives 0.5 s of the 1 s.
        _staticPosMoveTime = _moveTime = k * moveOutTime;
        _staticModeInMovement = false;
    }

    private Vector3 MoveInPoint(float dt)
    {
        _staticPosMoveTime = Math.Clamp(_staticPosMoveTime + dt, 0f, moveInTime);
        // Progress is measured from the clock's starting value, so a shortened slide still runs
        // from 0 to 1.
        var a = _moveTime <= 0.001f ? 0f : (_staticPosMoveTime - _staticPosMoveInStartTime) / _moveTime;
        _targetPosition = Vector3.Lerp(_moveFromPosition, _controllerPosition, moveInCurve.Evaluate(Mathf.Clamp01(a)));
        return _targetPosition;
    }

    private Vector3 MoveOutPoint(float dt)
    {
        _staticPosMoveTime = Math.Clamp(_staticPosMoveTime - dt, 0f, moveOutTime);
        var a = _moveTime <= 0.001f ? 0f : _staticPosMoveTime / _moveTime;
        // The clock runs down, so the blend goes from 1 at the point where the slide began to 0 at
        // the hidden point, and the curve is read backwards.
        _targetPosition = Vector3.Lerp(_hiddenPosition, _moveFromPosition, moveOutCurve.Evaluate(Mathf.Clamp01(a)));
        return _targetPosition;
    }
}

/// <summary>Draws an animated hand over the interface, by the preset's movement.</summary>
public sealed class HandsDrawer : Component
{
    public HandsDrawerPreset? preset;
    public Template? humanHandTemplate;
    public Template? dogPawTemplate;
    public Template? fingerTemplate;
    private RectTransform? _hand;
    private Animator? _handAnimator;
    private Canvas? _parentCanvas;

    public RectTransform? Hand => _hand;

    protected override void Start()
    {
        if (preset == null) return;
        // A missing paw or finger template falls back to the human hand. The choice is made once,
        // so changing handType later doesn't swap the hand.
        var template = preset.handType switch
        {
            HandType.DogPaw => dogPawTemplate,
            HandType.Finger => fingerTemplate,
            _ => humanHandTemplate,
        } ?? humanHandTemplate;
        if (template == null)
        {
            Log.Warning("[HandsDrawer] no template for " + preset.handType);
            return;
        }
        var obj = SceneObject.Instantiate(template, Transform);
        _hand = obj.GetComponent<RectTransform>();
        _handAnimator = obj.GetComponent<Animator>();
        _parentCanvas = GetComponentInParent<Canvas>();
    }

    protected override void Update()
    {
        // No hand exists when Start found no preset or template, or the template has no
        // RectTransform; the drawer then stays idle.
        if (preset == null || _hand == null) return;
        preset.Apply(_parentCanvas, _hand, _handAnimator);
    }
}

using Platform;
using Platform.Cameras;

/// <summary>
/// Widens a virtual camera's lens on windows narrower than the portrait reference, so the tower is as wide on screen
/// as at 9:16 and never cut at the sides; wider windows keep the lens and see more of the backdrop round the tower.
/// </summary>
public sealed class CameraAspectFit : VirtualCameraExtension
{
    /// <summary>Width over height the lens was chosen for.</summary>
    public float referenceAspect = 9f / 16f;

    /// <summary>The vertical field of view (degrees) that shows, at <paramref name="aspect"/>, at least the width <paramref name="fieldOfView"/> shows at the reference.</summary>
    public static float FieldOfViewFor(float fieldOfView, float aspect, float referenceAspect)
    {
        if (aspect <= 0f || aspect >= referenceAspect) return fieldOfView;
        var halfTan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * referenceAspect / aspect;
        return 2f * MathF.Atan(halfTan) * Mathf.Rad2Deg;
    }

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Finalize) return;
        state.FieldOfView = FieldOfViewFor(vcam.FieldOfView, Screen.Aspect, referenceAspect);
    }
}

/// <summary>Keeps the backdrop sprite in front of its camera large enough to fill the view at any lens and window shape.</summary>
public sealed class BackdropFit : Component
{
    public SpriteRenderer? backdrop;
    public Camera? viewCamera;
    private float _fov = -1f, _aspect = -1f;

    protected override void LateUpdate()
    {
        if (backdrop == null || viewCamera == null) return;
        var fov = viewCamera.FieldOfView;
        var aspect = Screen.Aspect;
        if (fov == _fov && aspect == _aspect) return;
        _fov = fov;
        _aspect = aspect;
        var distance = Transform.LocalPosition.Z;
        // A margin round the view, for the camera's shake and the blend between cameras.
        var height = 2f * distance * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) * 1.15f;
        backdrop.Size = new System.Numerics.Vector2(height * MathF.Max(1.2f, aspect * 1.15f), height);
    }
}

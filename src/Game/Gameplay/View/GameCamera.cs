using System.Numerics;
using Platform;
using Platform.Cameras;

/// <summary>Switches between the follow camera and the level-complete camera and turns both about the vertical axis.</summary>
public sealed class GameCamera : Component
{
    public VirtualCamera? followCamera;
    public VirtualCamera? levelCompleteCamera;
    public CameraBrain? brain;

    protected override void Awake() => levelCompleteCamera?.SceneObject.SetActive(false);

    public void StartLevel()
    {
        levelCompleteCamera?.SceneObject.SetActive(false);
        if (followCamera != null)
        {
            // No blending from the last level.
            followCamera.PreviousStateIsValid = false;
            followCamera.UpdateCameraState(Vector3.UnitY, 0.0001f);
        }
        brain?.Cut();
    }

    public void LevelComplete() => levelCompleteCamera?.SceneObject.SetActive(true);

    /// <summary>Sets the yaw (degrees) of both cameras, keeping their pitch and roll.</summary>
    public void SetRotation(float rotation)
    {
        SetYaw(followCamera, rotation);
        SetYaw(levelCompleteCamera, rotation);
    }

    private static void SetYaw(VirtualCamera? camera, float yaw)
    {
        if (camera == null) return;
        var e = camera.Transform.EulerAngles;
        camera.Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
    }

    /// <summary>A follow offset, in the camera's yaw frame, that views the target from <paramref name="distance"/> looking down by <paramref name="pitch"/> degrees at a point <paramref name="aimBelow"/> under it.</summary>
    public static Vector3 FollowOffsetFor(float distance, float pitch, float aimBelow)
    {
        var p = pitch * Mathf.Deg2Rad;
        return new Vector3(0f, distance * MathF.Sin(p) - aimBelow, -distance * MathF.Cos(p));
    }
}

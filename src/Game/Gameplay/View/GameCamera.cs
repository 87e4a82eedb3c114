using Platform;

/// <summary>Switches between the follow camera and the level-complete camera and turns both about the vertical axis.</summary>
public sealed class GameCamera : Component
{
    public CameraRig? followCamera;
    public CameraRig? levelCompleteCamera;
    public CameraBrain? brain;

    protected override void Awake() => levelCompleteCamera?.SceneObject.SetActive(false);

    public void StartLevel()
    {
        levelCompleteCamera?.SceneObject.SetActive(false);
        if (followCamera != null)
        {
            // No blending from the last level.
            followCamera.PreviousStateIsValid = false;
            followCamera.UpdateCameraState(System.Numerics.Vector3.UnitY, 0.0001f);
        }
        brain?.Snap();
    }

    public void LevelComplete() => levelCompleteCamera?.SceneObject.SetActive(true);

    /// <summary>Sets the yaw (degrees) of both cameras, keeping their pitch.</summary>
    public void SetRotation(float rotation)
    {
        if (followCamera != null) followCamera.yaw = rotation;
        if (levelCompleteCamera != null) levelCompleteCamera.yaw = rotation;
    }
}

using Platform;

/// <summary>The game scene's authored values: play switches, the tower's spacing, the camera rig and the look of the ball.</summary>
public sealed class GameSceneSettings : DataAsset
{
    /// <summary>Obstacles never end the level; off in the shipped scene.</summary>
    public bool godMode;
    public float platformsOffsets = 0.05f;
    public float defaultYRotationOffset = 10f;

    public float plankLength = 9f;
    public float plankThickness = 1f;
    public float plankDepth = 2.4f;
    /// <summary>Segments along the plank's length, so the jelly wobble has vertices to move.</summary>
    public int plankSegments = 36;

    public float ballRadius = 0.42f;
    public Color ballColor = Color.FromHex("#ff3d8b");
    public Color ballRimColor = Color.FromHex("#ffd1ea");

    /// <summary>Follow camera: distance from the ball, degrees looking down, and how far below the ball it aims (puts the ball in the upper third).</summary>
    public float cameraDistance = 17f;
    public float cameraPitch = 24f;
    public float cameraAimBelowBall = 3.2f;
    public float cameraFieldOfView = 52f;
    public float cameraDamping = 0.12f;
    public float levelCompleteDistance = 22f;
    public float levelCompletePitch = 16f;

    public Color ambientColor = new(0.62f, 0.6f, 0.7f);
}

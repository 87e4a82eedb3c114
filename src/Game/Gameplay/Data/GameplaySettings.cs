using System.Reflection;
using System.Text.Json.Serialization;
using Platform;

namespace Game.Scripts.GamePlay.Data;

/// <summary>The tuning numbers of play.</summary>
public sealed class GameplaySettings : DataAsset
{
    /// <summary>Height of the ball above the top platform at level start.</summary>
    public float playerStartYOffset = 2f;
    /// <summary>Local default of the ball's fall speed, world units per fixed step.</summary>
    [JsonInclude] private float _playerFreeFallSpeed = 0.55f;
    /// <summary>Seconds of the short boost.</summary>
    public float shortBoostTime = 0.6f;
    /// <summary>Seconds of fever mode from its activation.</summary>
    public float untouchableModeTime = 2f;
    /// <summary>Local default of the obstacle speed, fractions of a plank per second before a pattern's factor.</summary>
    public float defaultObstacleSpeed = 0.9f;
    /// <summary>Not read by the game.</summary>
    public bool defaultObstacleSpeedLoaded;
    /// <summary>Bonus items further than this above the ball's lowest point are removed.</summary>
    public float bonusDistanceFromPlayerToDestroy = 10f;
    /// <summary>Every n-th generated level is a bonus level.</summary>
    public int bonusLevelEvery = 3;
    /// <summary>Degrees of extra start rotation per platform index for bonus items.</summary>
    public float bonusItemsRotationIncreaseValue = 9f;
    /// <summary>Power charge lost per second.</summary>
    public float powerDecrease = 1f;
    /// <summary>Not read.</summary>
    public float powerChargeTime = 1f;
    /// <summary>Seconds of holding per step of the score multiplier.</summary>
    public float comboScoreIncreaseTime = 0.5f;

    protected override string? Validate()
    {
        if (bonusLevelEvery < 1) return $"bonusLevelEvery is {bonusLevelEvery}; it must be at least 1";
        foreach (var field in typeof(GameplaySettings).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (field.FieldType == typeof(float) && (float)field.GetValue(this)! is var v && !float.IsFinite(v))
                return $"{field.Name} is {v}; a finite number is needed";
        return null;
    }

    /// <summary>The remote "platfrmSpeed", or the local default.</summary>
    public float GetDefaultObstacleSpeed() => RemoteValues.Get(RemoteValues.ObstacleSpeed, defaultObstacleSpeed);

    /// <summary>The remote "playerSpeed", or the local default.</summary>
    public float GetPlayerFreeFallSpeed() => RemoteValues.Get(RemoteValues.PlayerSpeed, _playerFreeFallSpeed);
}

/// <summary>Switches for testing play.</summary>
public sealed class TestSettingsData : DataAsset
{
    /// <summary>After a loss the level restarts at once.</summary>
    public bool restartImmediatelyAfterLose;
}

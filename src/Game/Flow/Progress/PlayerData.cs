using Framework.System;
using Game.Scripts.GamePlay.Data;
using SharedDataSystem.Variables;

namespace Game.Scripts.GamePlay.Data
{
    /// <summary>The player's own record in the save: the two upgrade levels.</summary>
    [Serializable]
    public sealed class PlayerInfoData : ICheckedRecord
    {
        /// <summary>Level of the fever-charge upgrade, 0 to the highest level.</summary>
        public int upgradeFeverChargeSpeed;

        /// <summary>Level of the fever-speed upgrade, 0 to the highest level.</summary>
        public int upgradeFeverSpeed;

        /// <summary>A negative upgrade level is a bad entry and starts again from 0 (levels above the highest count as the highest).</summary>
        public void ResetValuesOutOfRange(List<string> badEntries)
        {
            if (upgradeFeverChargeSpeed < 0)
            {
                badEntries.Add($"'{nameof(upgradeFeverChargeSpeed)}' = '{upgradeFeverChargeSpeed}' (below 0)");
                upgradeFeverChargeSpeed = 0;
            }
            if (upgradeFeverSpeed < 0)
            {
                badEntries.Add($"'{nameof(upgradeFeverSpeed)}' = '{upgradeFeverSpeed}' (below 0)");
                upgradeFeverSpeed = 0;
            }
        }
    }

    /// <summary>The save's content: the player's record and the persisted shared variables.</summary>
    [Serializable]
    public sealed class PlayerDataContainer : GameVariablesDataContainer<PlayerInfoData>
    {
    }
}

/// <summary>The game's save file: the player's record and the persisted shared variables (coins, level, best score, settings).</summary>
public sealed class PlayerData : DataStorageGeneric<PlayerDataContainer>
{
    // A new save starts from the container's defaults, and loading needs no conversion.
    protected override void FillInitialData(PlayerDataContainer initialData, bool firstTime) { }

    protected override void OnDataLoaded(PlayerDataContainer runtimeData) { }
}

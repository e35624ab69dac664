namespace VLMSaves;

/// <summary>The live-event kinds. The names are data: timer keys ("LiveOp_" + name) and analytics use them.</summary>
public enum liveOpEventTypes
{
    EnergyFrenzy = 0,
    GoldRush = 1,
    SpoilsOfWar = 2,
    ChestSale = 3,
    EnchantedChests = 4,
    BattleBlitz = 5,
}

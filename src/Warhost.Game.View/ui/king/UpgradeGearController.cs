using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;
using Warhost.Ui.Kingfigure;

namespace Warhost.Ui.King;

/// <summary>
/// The gear view: the current race's king in 3D, drawn into the king page's picture, with its sword, armour and
/// gauntlet each in the tier of the piece's level. The model is rebuilt only when the race changes; an upgrade moves
/// one slot to the tier of its new level; the sub-tabs and upgrades play the king's moments ("ToWeapon", "ToMagic",
/// "ToCrown", "Levelup").
/// </summary>
public sealed class UpgradeGearController
{
    /// <summary>The live gear view, set when one is built.</summary>
    public static UpgradeGearController? It { get; private set; }

    /// <summary>The picture the page shows the king in (its canvas group fades it).</summary>
    public RectTransform Stage { get; private set; } = null!;

    /// <summary>Where the 3D king is drawn, filling the picture.</summary>
    public RectTransform FigureSlot { get; private set; } = null!;

    /// <summary>The race whose king is shown; 0 before the first build.</summary>
    public int Race { get; private set; }

    /// <summary>Times the model was rebuilt (a race change).</summary>
    public int Rebuilds { get; private set; }

    public int swordLevel { get; private set; }

    public int armorLevel { get; private set; }

    public int gauntletLevel { get; private set; }

    public int swordID { get; private set; } = 1;

    public int armorID { get; private set; } = 2;

    public int gauntletID { get; private set; } = 3;

    /// <summary>The tiers shown now.</summary>
    public GearTierSet Tiers => new(swordLevel, armorLevel, gauntletLevel);

    /// <summary>The king's moments played, oldest first (the model's animator triggers).</summary>
    public List<string> Triggers { get; } = [];

    /// <summary>The king's picture in UI units; the page scales it to the room it has.</summary>
    public static readonly Vector2 FigureSize = new(400f, 460f);

    /// <summary>Builds the picture under <paramref name="parent"/>, filling it.</summary>
    public void Build(RectTransform parent)
    {
        Stage = ShellArt.Stretched(parent, "UpgradeStage");
        Stage.AddComponent<CanvasGroup>();
        FigureSlot = ShellArt.Stretched(Stage, "KingFigureSlot");
        It = this;
    }

    /// <summary>The model for the current race: rebuilt when the race changed, then dressed in the race's tiers.</summary>
    public void UpdateCurrentRace(PlayerData player)
    {
        var race = player.PlayerRace.Value;
        if (race == Race)
        {
            return;
        }

        Race = race;
        Rebuilds++;
        (swordLevel, armorLevel, gauntletLevel) = (0, 0, 0);
        (swordID, armorID, gauntletID) = GearTiers.EquipIds(race);
        BuildFigure(race);

        // Locked equipment, or none of the race's pieces owned: the model keeps its own tiers.
        if (GearTiers.ForRace(player, race) is { } tiers)
        {
            (swordLevel, armorLevel, gauntletLevel) = (tiers.Sword, tiers.Armor, tiers.Gauntlet);
            ApplyTiers();
            SyncUpgradeDataWithPortal();
            return;
        }

        ApplyTiers();
    }

    public void UpgradeSword(int level) => IncrementTiers(GearSlot.Sword, level);

    public void UpgradeArmors(int level) => IncrementTiers(GearSlot.Armor, level);

    public void UpgradeGauntlet(int level) => IncrementTiers(GearSlot.Gauntlet, level);

    /// <summary>Moves one slot to the tier of <paramref name="level"/>.</summary>
    public void IncrementTiers(GearSlot slot, int level)
    {
        var tier = GearTiers.GetGeoLevelByUILevel(level);
        switch (slot)
        {
            case GearSlot.Sword:
                swordLevel = tier;
                break;
            case GearSlot.Armor:
                armorLevel = tier;
                break;
            case GearSlot.Gauntlet:
                gauntletLevel = tier;
                break;
            default:
                return;
        }

        ApplyTiers();
        SyncUpgradeDataWithPortal();
    }

    /// <summary>A piece of <paramref name="slot"/> reached <paramref name="level"/>: that slot's upgrade.</summary>
    public void Upgrade(GearSlot slot, int level)
    {
        switch (slot)
        {
            case GearSlot.Sword:
                UpgradeSword(level);
                break;
            case GearSlot.Armor:
                UpgradeArmors(level);
                break;
            case GearSlot.Gauntlet:
                UpgradeGauntlet(level);
                break;
        }
    }

    /// <summary>The main page's king wears the same tiers as the gear view.</summary>
    public void SyncUpgradeDataWithPortal() => Portal.PortalController.It?.SyncAllUpgradeData(swordLevel, armorLevel, gauntletLevel);

    /// <summary>
    /// An owned-equipment change: when it is one of the shown race's three pieces, its slot takes the tier of the
    /// piece's level, so the king follows an upgrade made from any screen.
    /// </summary>
    public void OnEquipmentChange(EventArgs args)
    {
        if (args is not GameInitEventArgs { } change || !change.args.TryGetValue("itemId", out var value) || value is not int id
            || (id != swordID && id != armorID && id != gauntletID) || ResourceManager.Player is not { } player)
        {
            return;
        }

        Upgrade(EquipmentItem.SlotOf(id), OwnedItem.Read(player.OwnedEquipment.Value, id).Level);
    }

    /// <summary>Plays one of the king's moments.</summary>
    public void Play(string trigger)
    {
        Triggers.Add(trigger);
        PlayOnFigure(trigger);
    }

    /// <summary>Lets go of the picture (the menu is taken down).</summary>
    public void Dispose()
    {
        if (It == this)
        {
            It = null;
        }
    }

    /// <summary>The 3D king; built with the first race.</summary>
    public KingFigure? Figure { get; private set; }

    private void BuildFigure(int race)
    {
        Figure ??= KingFigure.Create(FigureSlot, FigureSize, race);
        Figure.SetRace(race);
        Figure.FollowPlayerColor();
    }

    private void ApplyTiers() => Figure?.SetGear(swordLevel, armorLevel, gauntletLevel);

    // The sub-tabs' moments have no animation of their own: the king stays in his idle for them.
    private void PlayOnFigure(string trigger)
    {
        if (Figure is { } figure && KingMoment.All.ContainsKey(trigger))
        {
            figure.Play(trigger);
        }
    }
}

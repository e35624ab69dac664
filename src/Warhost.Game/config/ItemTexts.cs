using System.Numerics;
using Warhost.Config.Tables;

namespace Warhost.Config;

/// <summary>
/// The menus' texts of buff properties, buff values, item qualities and soldier names, in the current language.
/// Numbers go through <see cref="NumberFormats"/>, so a value reads with the language's own decimal separator.
/// </summary>
public static class ItemTexts
{
    private const int AddText = 381;
    private const int ReduceText = 382;
    private const int TargetMaxText = 364;
    private const int QualityTextBase = 484;
    private const int SoldierNameTextBase = 12;

    private static readonly Vector4 White = Vector4.One;

    private static readonly Vector4[] QualityColors =
    [
        new(0.478f, 0.647f, 0.769f, 1f),
        new(0.216f, 0.494f, 0.88f, 1f),
        new(0.776f, 0.294f, 1f, 1f),
        new(0.993f, 0.565f, 0.294f, 1f),
    ];

    /// <summary>"Increase" for add, "Decrease" for reduce, two blanks for anything else.</summary>
    [FormerName("UtinityLogic.AddOrReduceToString")]
    public static string AddOrReduceToString(BuffConfig.AddOrReduceType type) => type switch
    {
        BuffConfig.AddOrReduceType.add => Text(AddText),
        BuffConfig.AddOrReduceType.reduce => Text(ReduceText),
        _ => "  ",
    };

    /// <summary>
    /// A buff value: a share of the target's maximum and a share as a percentage with one decimal, a fixed amount with
    /// two decimals (a percentage for the properties that are shares although stored as fixed amounts); the empty
    /// text for an unknown value type.
    /// </summary>
    [FormerName("UtinityLogic.ValueTypeToString")]
    public static string ValueTypeToString(BuffConfig.PropertyType propertyId, BuffConfig.ValueType valueType, float value) => valueType switch
    {
        BuffConfig.ValueType.TargetMaxPER => Text(TargetMaxText) + NumberFormats.Fixed(value * 100f, 1) + "%",
        BuffConfig.ValueType.PER => NumberFormats.Fixed(value * 100f, 1) + "%",
        BuffConfig.ValueType.FIX => NumberFormats.Fixed(value, 2) + (IsShareProperty(propertyId) ? "%" : ""),
        _ => "",
    };

    /// <summary>The name of a buff property; the empty text for properties without a shown name.</summary>
    [FormerName("UtinityLogic.PropToString")]
    public static string PropToString(BuffConfig.PropertyType propertyType)
    {
        var id = PropertyTextId(propertyType);
        return id == 0 ? "" : Text(id);
    }

    /// <summary>The text id of a property's name; 0 for properties without one.</summary>
    public static int PropertyTextId(BuffConfig.PropertyType propertyType) => propertyType switch
    {
        BuffConfig.PropertyType.max_hp => 364,
        BuffConfig.PropertyType.hp => 365,
        BuffConfig.PropertyType.atk_speed => 366,
        BuffConfig.PropertyType.hp_add_speed => 367,
        BuffConfig.PropertyType.suck_blood => 368,
        BuffConfig.PropertyType.atk => 369,
        BuffConfig.PropertyType.damage_per or BuffConfig.PropertyType.ChangeDamage_per => 370,
        BuffConfig.PropertyType.move_speed => 371,
        BuffConfig.PropertyType.debuff_p_add => 372,
        BuffConfig.PropertyType.reduce_fix => 373,
        BuffConfig.PropertyType.critP => 374,
        BuffConfig.PropertyType.critHurt => 375,
        BuffConfig.PropertyType.bounceP => 376,
        BuffConfig.PropertyType.NormalAttackHurtUpP => 377,
        BuffConfig.PropertyType.BearNormalHurtReduceP => 378,
        BuffConfig.PropertyType.BearSkillHurtReduceP => 379,
        BuffConfig.PropertyType.SkillCooltimeReduceP => 380,
        _ => 0,
    };

    /// <summary>The colour of an item quality (red, green, blue, alpha); white outside 1 to 4.</summary>
    [FormerName("UtinityLogic.QualityToColor")]
    public static Vector4 QualityToColor(int quality) =>
        quality >= 1 && quality <= QualityColors.Length ? QualityColors[quality - 1] : White;

    /// <summary>The name of an item quality.</summary>
    [FormerName("UtinityLogic.QualityToString")]
    public static string QualityToString(int quality) => Text(quality + QualityTextBase);

    /// <summary>The name of a soldier type.</summary>
    [FormerName("UtinityLogic.SoldierIdTostring")]
    /// <remarks>
    /// A kind's name is its table row's name text. The id-plus-12 rule is kept only for a kind without a row: with
    /// soldier ids in blocks of twenty per race it would land on other texts (44 + 12 is "Victory").
    /// </remarks>
    public static string SoldierIdToString(int soldierId) =>
        Text(SoldierConfig.It.HasKey(soldierId) && SoldierConfig.It.GetData(soldierId).nameID > 0
            ? SoldierConfig.It.GetData(soldierId).nameID
            : soldierId + SoldierNameTextBase);

    private static bool IsShareProperty(BuffConfig.PropertyType property) => property is BuffConfig.PropertyType.damage_per
        or BuffConfig.PropertyType.ChangeDamage_per or BuffConfig.PropertyType.DieCreateSummon
        or BuffConfig.PropertyType.AttackedAddDebuff or BuffConfig.PropertyType.DeAttackAddDebuff;

    private static string Text(int id) => LanguageConfig.It.Get(id);
}

using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config.Tables;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui.Effects;

namespace Warhost.Ui;

// The currency gain effects: a shower of gold, gems or energy icons that drops over the screen and spirals into the
// top bar's counter, with the collect sound.
public sealed partial class UIManager
{
    private static readonly Vector2 IconSize = new(72f, 72f);

    /// <summary>The showers' flights and their runner, stepped by this object's frame step.</summary>
    public CurrencyFlyEffects FlyEffects { get; } = new();

    public TweenRunner EffectTweens { get; } = new();

    /// <summary>The layers the gold, gem and energy icons fly on, above the pop-ups.</summary>
    public RectTransform GoldEffectStartPoint { get; private set; } = null!;

    public RectTransform GemEffectStartPoint { get; private set; } = null!;

    [FormerName("EnargyEffectStartPoint")]
    public RectTransform EnergyEffectStartPoint { get; private set; } = null!;

    /// <summary>Builds one flying icon of each currency under the layer it is given.</summary>
    public Func<RectTransform, BouncingGoldGetEffect> GoldPrefab { get; set; } = parent => Icon(parent, "icon_gold");

    public Func<RectTransform, BouncingGoldGetEffect> GemPrefab { get; set; } = parent => Icon(parent, "icon_gem");

    public Func<RectTransform, BouncingGoldGetEffect> EnergyPrefab { get; set; } = parent => Icon(parent, "icon_energy");

    public IReadOnlyList<BouncingGoldGetEffect> CreateGoldGetEffectNew(int count) => CreateGetEffectNew(ShopConfig.CurrencyType.Gold, count);

    public IReadOnlyList<BouncingGoldGetEffect> CreateGemGetEffectNew(int count) => CreateGetEffectNew(ShopConfig.CurrencyType.Gem, count);

    [FormerName("CreateEnargyGetEffectNew")]
    public IReadOnlyList<BouncingGoldGetEffect> CreateEnergyGetEffectNew(int count) => CreateGetEffectNew(ShopConfig.CurrencyType.Energy, count);

    /// <summary>
    /// A gain of <paramref name="count"/> icons of gold, gems or energy flying into the top bar's counter; the icons
    /// still flying from the currency's previous gain go first. The collect sound plays for every gain, even one
    /// with no icons. Before the main menu is built there is no counter to fly to: only the sound plays.
    /// </summary>
    public IReadOnlyList<BouncingGoldGetEffect> CreateGetEffectNew(ShopConfig.CurrencyType currencyType, int count)
    {
        var (layer, template, counter) = currencyType switch
        {
            ShopConfig.CurrencyType.Gold => (GoldEffectStartPoint, GoldPrefab, StartPanel.IsBuilt ? StartPanel.StartTopPanel.GoldEffectEndPoint : null),
            ShopConfig.CurrencyType.Gem => (GemEffectStartPoint, GemPrefab, StartPanel.IsBuilt ? StartPanel.StartTopPanel.GemEffectEndPoint : null),
            ShopConfig.CurrencyType.Energy => (EnergyEffectStartPoint, EnergyPrefab, StartPanel.IsBuilt ? StartPanel.StartTopPanel.EnergyEffectEndPoint : null),
            _ => throw new ArgumentOutOfRangeException(nameof(currencyType), currencyType, "only gold, gems and energy fly to a counter"),
        };
        AudioController.PlayGameSFX(GameSFXType.goldCollect);
        if (counter is null)
        {
            return FlyEffects.CreateGetEffectNew(layer, template, layer, 0);
        }

        return FlyEffects.CreateGetEffectNew(layer, template, counter, count);
    }

    private void BuildCurrencyEffectLayers()
    {
        FlyEffects.Runner = EffectTweens;
        var effects = ShellArt.Stretched(RootT, "CurrencyEffects");
        GoldEffectStartPoint = ShellArt.Stretched(effects, "GoldEffectStartPoint");
        GemEffectStartPoint = ShellArt.Stretched(effects, "GemEffectStartPoint");
        EnergyEffectStartPoint = ShellArt.Stretched(effects, "EnargyEffectStartPoint");
    }

    private static BouncingGoldGetEffect Icon(RectTransform parent, string sprite)
    {
        var node = ShellArt.Node(parent, "Icon", IconSize);
        ShellArt.Image(node, sprite);
        return node.AddComponent<BouncingGoldGetEffect>();
    }
}

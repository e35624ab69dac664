using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;

namespace Warhost.Ui.MainPage;

/// <summary>
/// One live event's widget on the main page: the event's icon and name, and the time left until the event's end
/// timer ("LiveOp_" + the event type) runs out. It hides itself once the event is over.
/// </summary>
public sealed class LiveOpEventUIController : UiComponent, IUiUpdatable
{
    /// <summary>Prefix of the profile timer that holds a live event's end.</summary>
    public const string SaveKeyHead = "LiveOp_";

    private const float WidgetSize = 120f;

    /// <summary>Per event type: icon and caption text id.</summary>
    private static readonly Dictionary<string, (string Icon, int TextId)> Looks = new(StringComparer.Ordinal)
    {
        ["EnergyFrenzy"] = ("icon_energy", 7920),
        ["GoldRush"] = ("icon_gold", 7921),
        ["SpoilsOfWar"] = ("icon_swords", 7922),
        ["EnchantedChests"] = ("icon_chest", 7923),
        ["ChestSale"] = ("icon_chest_open", 7924),
    };

    private int _shownSeconds = int.MinValue;
    private string _timerName = SaveKeyHead;

    public string EventType { get; private set; } = "";

    public Image Icon { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label TimerT { get; private set; } = null!;

    public static LiveOpEventUIController Create(RectTransform parent)
    {
        var node = ShellArt.Node(parent, "LiveOpEvent", new Vector2(WidgetSize, WidgetSize));
        ShellArt.Image(node, "button_yellow", raycast: true);
        var icon = ShellArt.Image(ShellArt.Node(node, "Icon", new Vector2(78f, 78f)), "icon_sparkles");
        var name = ShellArt.Node(node, "Name", new Vector2(190f, 40f));
        name.AnchoredPosition = new Vector2(0f, -WidgetSize / 2f - 22f);
        var nameLabel = ShellArt.Label(name, "", 28f, ShellArt.TextLight);
        nameLabel.ResizeTextForBestFit = true;
        nameLabel.ResizeTextMinSize = 16;
        nameLabel.ResizeTextMaxSize = 28;
        var timer = ShellArt.Node(node, "Timer", new Vector2(190f, 38f));
        timer.AnchoredPosition = new Vector2(0f, -WidgetSize / 2f - 60f);
        var timerLabel = ShellArt.Label(timer, "", 26f, ShellArt.TextGold);
        timerLabel.ResizeTextForBestFit = true;
        timerLabel.ResizeTextMinSize = 14;
        timerLabel.ResizeTextMaxSize = 26;
        var widget = node.AddComponent<LiveOpEventUIController>();
        widget.Icon = icon;
        widget.NameT = nameLabel;
        widget.TimerT = timerLabel;
        return widget;
    }

    /// <summary>Shows the widget of <paramref name="eventType"/> (a live-event type name such as "EnergyFrenzy").</summary>
    public void Show(string eventType)
    {
        EventType = eventType;
        _timerName = SaveKeyHead + eventType;
        if (Looks.TryGetValue(eventType, out var look))
        {
            Icon.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, look.Icon);
            Widgets.UtilityLogic.SetTextManyLanguage(NameT, look.TextId);
        }
        else
        {
            // An event this build has no caption for shows its icon and time only.
            NameT.Text = "";
        }

        RectTransform.SetActive(true);
        UiUpdate(0f);
    }

    /// <summary>Seconds left of the event; 0 once it is over.</summary>
    public int SecondsLeft => Math.Max(0, FreeEnergy.TimerOf(ResourceManager.Player, _timerName) - ResourceManager.getCurrentTime());

    public void UiUpdate(float unscaledDeltaTime)
    {
        var left = SecondsLeft;
        if (left == _shownSeconds)
        {
            return;
        }

        _shownSeconds = left;
        if (left <= 0)
        {
            RectTransform.SetActive(false);
            return;
        }

        TimerT.Text = TextFormatting.IntToTimeString(left);
    }
}

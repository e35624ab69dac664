using System.Globalization;
using VLMSaves;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.MainPage;
using Warhost.Ui.Popups;

namespace Warhost.Seasons;

/// <summary>
/// The live events on the main page: the page steps the controller every frame, each event opened gets its
/// button (icon and countdown) and the button's information pop-up, and an event closed takes its button away.
/// </summary>
public sealed class LiveOpMenuBridge : ILiveOpController, IDisposable
{
    public const int TimeLeftTextId = 977;

    private readonly LiveOpController _controller;
    private readonly StartMainPanel _page;
    private readonly Dictionary<liveOpEventTypes, LiveOpEventUIController> _buttons = [];

    public LiveOpMenuBridge(LiveOpController controller, StartMainPanel page)
    {
        _controller = controller;
        _page = page;
        _controller.EventOpened += OnOpened;
        _controller.EventClosed += OnClosed;
    }

    public LiveOpController Controller => _controller;

    /// <summary>The buttons of the events open now.</summary>
    public IReadOnlyDictionary<liveOpEventTypes, LiveOpEventUIController> Buttons => _buttons;

    /// <summary>The information pop-up last opened, while it is open.</summary>
    public PublicPopupPanel? InfoPopup { get; private set; }

    public void UpdateCurrentEvent() => _controller.UpdateCurrentEvent();

    public void Dispose()
    {
        _controller.EventOpened -= OnOpened;
        _controller.EventClosed -= OnClosed;
    }

    private void OnOpened(LiveOpEventConfig config)
    {
        if (config.eventTypes == liveOpEventTypes.EnergyFrenzy)
        {
            _page.StartPanel?.StartTopPanel.SetEnergyInfinity(true);
        }

        if (_buttons.TryGetValue(config.eventTypes, out var old) && !old.RectTransform.IsDestroyed)
        {
            return;
        }

        var button = _page.InstantiateLiveopUI(config.eventTypes.ToString());
        button.RectTransform.GetOrAddComponent<Button>().OnClick.AddListener(() => OpenInfo(config));
        _buttons[config.eventTypes] = button;
    }

    private void OnClosed(liveOpEventTypes type)
    {
        // A bought unlimited timer may still run past the event's end.
        if (type == liveOpEventTypes.EnergyFrenzy)
        {
            _page.StartPanel?.StartTopPanel.SetEnergyInfinity(
                Player.FreeEnergy.IsRunning(Battle.ResourceManager.Player, Battle.ResourceManager.getCurrentTime()));
        }

        if (_buttons.Remove(type, out var button) && !button.RectTransform.IsDestroyed)
        {
            button.RectTransform.Destroy();
        }
    }

    /// <summary>The event's title, what it does and the time it has left, counting down.</summary>
    public PublicPopupPanel? OpenInfo(LiveOpEventConfig config)
    {
        if (UIManager.It is not { } ui)
        {
            return null;
        }

        var box = ui.OpenOnePublicPopupPanel(LanguageConfig.It.Get(config.titleIndex), "");
        box.AddButton(65, static () => { }, true);
        var countdown = box.RectTransform.AddComponent<InfoCountdown>();
        countdown.Box = box;
        countdown.Content = LanguageConfig.It.Get(config.contentIndex);
        countdown.TimerName = LiveOpController.TimerName(config.eventTypes);
        countdown.UiUpdate(0f);
        InfoPopup = box;
        return box;
    }

    private sealed class InfoCountdown : UiComponent, IUiUpdatable
    {
        private int _shown = int.MinValue;

        public PublicPopupPanel? Box { get; set; }

        public string Content { get; set; } = "";

        public string TimerName { get; set; } = "";

        public void UiUpdate(float unscaledDeltaTime)
        {
            var left = Player.FreeEnergy.TimerOf(Battle.ResourceManager.Player, TimerName) - Battle.ResourceManager.getCurrentTime();
            if (Box is null || left <= 0 || left == _shown)
            {
                return;
            }

            _shown = left;
            Box.DescT.Text = Content + "\n" + LanguageConfig.It.Get(TimeLeftTextId) + " " + TextFormatting.IntToTimeString(left);
        }
    }
}

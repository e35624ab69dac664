using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui.Portal;
using Warhost.Ui.Widgets;

namespace Warhost.Ui;

// The main page's race portal: the current race's king standing above the start button, rebuilt when the race
// changes and playing the portal moments when a battle starts, and the button that opens the race selection.
public sealed partial class StartMainPanel
{
    public const int RaceButtonText = 7708;

    /// <summary>Room the king keeps from the top of the page (top bar and title) and from its bottom (start button).</summary>
    private const float PortalTop = 300f;

    private const float PortalBottom = 430f;

    private const float MinKingScale = 0.5f;
    private const float MaxKingScale = 1f;

    // The ring's width for the king's height: it rings his body from knees to crown.
    private const float RingPerKingHeight = 0.9f;

    private EventHandler? _onRaceForPortal;
    private PlayerData? _portalPlayer;
    private float _portalLaidOutFor = -1f;

    /// <summary>The king and his portal.</summary>
    public PortalController Portal { get; private set; } = null!;

    /// <summary>Opens the race selection.</summary>
    public Button RaceBtn { get; private set; } = null!;

    /// <summary>The race selection's template.</summary>
    public Popups.PopupTemplate<HeroSelectPanelController> HeroSelectPanelPrefab { get; set; } = HeroSelectPanelController.Template;

    public HeroSelectPanelController OpenHeroSelectPanel() => UIManager.It!.CreatePopup(HeroSelectPanelPrefab);

    private void BuildPortal(RectTransform root)
    {
        Portal = PortalController.Create(root);
        var node = Portal.RectTransform;
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0f);
        node.Pivot = new Vector2(0.5f, 0f);
        node.AnchoredPosition = new Vector2(0f, PortalBottom);

        RaceBtn = ShellArt.CaptionButton(root, "RaceBtn", new Vector2(220f, 96f), "button_blue", "", 38f);
        RaceBtn.RectTransform.AnchorMin = RaceBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        // Above the High Morale button's countdown, which shows over that button while the boost runs.
        RaceBtn.RectTransform.AnchoredPosition = new Vector2(330f, PortalBottom + 150f);
        if (ShellArt.Caption(RaceBtn) is { } caption)
        {
            UtilityLogic.SetTextManyLanguage(caption, RaceButtonText);
        }
    }

    private void InitPortal()
    {
        _portalPlayer = ResourceManager.Player;
        _onRaceForPortal = (_, _) => Portal.UpdateCurrentRace();
        _portalPlayer.PlayerRace.AddObserver(_onRaceForPortal);
        Portal.UpdateCurrentRace();
        PortalStarted += Portal.StartGame;
        RaceBtn.OnClick.AddListener(() => OpenHeroSelectPanel());
        if (UIManager.It is { } ui)
        {
            RacePopups.Register(ui);
        }
    }

    /// <summary>
    /// Scales the king to the room between the title and the start button, no larger than his picture (a tall
    /// portrait page would make him a giant), stands him in the middle of that room and keeps the turning ring
    /// centred behind him at his size.
    /// </summary>
    private void LayoutPortal()
    {
        var height = Root.Rect.Height;
        if (height == _portalLaidOutFor || height <= 0f)
        {
            return;
        }

        _portalLaidOutFor = height;
        var room = height - PortalTop - PortalBottom;
        var scale = Math.Clamp(room / PortalController.FigureSize.Y, MinKingScale, MaxKingScale);
        var figureHeight = PortalController.FigureSize.Y * scale;
        var bottom = PortalBottom + Math.Max(0f, (room - figureHeight) / 2f);
        Portal.RectTransform.LocalScale = new Vector3(scale, scale, 1f);
        Portal.RectTransform.AnchoredPosition = new Vector2(0f, bottom);

        var ring = PortalRing.Root.Parent!;
        ring.AnchorMin = ring.AnchorMax = new Vector2(0.5f, 0f);
        ring.AnchoredPosition = new Vector2(0f, bottom + figureHeight / 2f);
        var ringScale = figureHeight * RingPerKingHeight / PortalSize;
        ring.LocalScale = new Vector3(ringScale, ringScale, 1f);
    }

    /// <summary>Lets go of the race (the menu is taken down).</summary>
    public void DisposePortal()
    {
        if (_portalPlayer is not null && _onRaceForPortal is not null)
        {
            _portalPlayer.PlayerRace.RemoveObserver(_onRaceForPortal);
            _onRaceForPortal = null;
        }
    }
}

using System.Globalization;
using System.Numerics;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Services;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Settings;

/// <summary>
/// The name and colour pop-up: the player renames themself (the name checked, listed words masked, a refusal
/// said in the pop-up), picks the team colour, sees the level and the king's power of the current race, and can go
/// on to the race selection.
/// </summary>
[FormerName("Color_Name_PopupPanel")]
public sealed class ProfilePopupPanel : PopupPanelBase
{
    public const int TitleText = 7615;
    public const int NameText = 7616;
    public const int ColorText = 7617;

    /// <summary>The race selection's own title, as the caption of the button that opens it.</summary>
    public const int HeroSelectText = Portal.HeroSelectPanelController.TitleText;

    private static readonly Vector2 WindowSize = new(1000f, 900f);

    private PlayerData? _profile;
    private ResourceManager? _names;
    private EventHandler? _onRace;
    private Action? _onColor;

    public TextInputField playerNameField { get; private set; } = null!;

    /// <summary>Why a rename failed; empty otherwise.</summary>
    public Label nameUpdateStatus { get; private set; } = null!;

    /// <summary>One per team colour, index = colour id.</summary>
    public List<Toggle> ColorToggles { get; } = [];

    public Label Level { get; private set; } = null!;

    public Label Power { get; private set; } = null!;

    public Image TeamColor { get; private set; } = null!;

    /// <summary>The current race's king portrait, on the team colour.</summary>
    public Image kingIcon { get; private set; } = null!;

    /// <summary>Opens the race selection.</summary>
    public Button HeroSelectBtn { get; private set; } = null!;

    /// <summary>The race selection the hero button opens.</summary>
    public PopupTemplate<Portal.HeroSelectPanelController> heroSelector { get; set; } = Portal.HeroSelectPanelController.Template;

    /// <summary>The rename in flight, for callers that wait on it.</summary>
    public Task? Renaming { get; private set; }

    /// <summary>Opens the pop-up over everything (the main menu's profile button).</summary>
    public static ProfilePopupPanel? Open()
    {
        if (UIManager.It is not { } manager || VLMStartup.Instance?.playerData is not { } profile)
        {
            return null;
        }

        var panel = manager.CreatePopup(Template);
        panel.Init(profile, ResourceManager.It);
        return panel;
    }

    /// <summary>Shows the profile: name, colour, level and power, and listens to the race and colour changes.</summary>
    public void Init(PlayerData profile, ResourceManager? names)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _profile = profile;
        _names = names;
        playerNameField.Text = names?.GetLocalPlayerName() ?? "";
        playerNameField.OnEndEdit.AddListener(OnNameEdited);

        _onColor = ShowTeamColor;
        BattleConfig.ColorChangeEvent += _onColor;
        var saved = profile.ColorPicked.Value;
        if (saved is > 0 && saved < ColorToggles.Count)
        {
            // Before the listeners exist, so nothing is stored again.
            ColorToggles[saved].SetIsOnWithoutNotify(true);
        }

        NameAndColorRules.ApplySavedColor(profile);
        for (var i = 0; i < ColorToggles.Count; i++)
        {
            var colorId = i;
            ColorToggles[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    OnColorChanged(colorId);
                }
            });
        }

        _onRace = (_, _) => ShowRace();
        profile.PlayerRace.AddObserver(_onRace);
        ShowRace();
        ShowTeamColor();
        nameUpdateStatus.Text = "";
        HeroSelectBtn.OnClick.AddListener(() => OnHeroSelectPress());
    }

    /// <summary>The hero button: the race selection over everything, and this pop-up closes.</summary>
    public Portal.HeroSelectPanelController? OnHeroSelectPress()
    {
        var selection = UIManager.It?.CreatePopup(heroSelector);
        Close();
        return selection;
    }

    public void OnColorChanged(int val)
    {
        if (_profile is { } profile)
        {
            NameAndColorRules.OnColorChanged(profile, val);
        }
    }

    private void OnNameEdited(string typed)
    {
        nameUpdateStatus.Text = "";
        if (_names is not { } names)
        {
            return;
        }

        Renaming = NameAndColorRules.RenameAsync(typed, CensorWordsTools.It, names, Answered, playerNameField.TextLabel.Font);

        void Answered(bool ok, string shown)
        {
            // The rename may finish after the pop-up closed; then only the name-change event has gone out.
            if (RectTransform.IsDestroyed)
            {
                return;
            }

            if (ok)
            {
                playerNameField.Text = shown;
            }
            else
            {
                nameUpdateStatus.Text = shown;
            }
        }
    }

    private void ShowRace()
    {
        if (_profile is not { } profile)
        {
            return;
        }

        var race = profile.PlayerRace.Value;
        kingIcon.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, StartTopPanel.KingPortrait(race));
        Level.Text = profile.GetPlayerLevel(race).Value.ToString(CultureInfo.InvariantCulture);
        string power;
        try
        {
            var king = NameAndColorRules.KingSlot + (race - 1) * GameConst.RaceCount;
            power = SoldierHelper.GetSoldierPower(king, profile.GetCurrentMaxPlayerLevel(race).Value).ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            power = "-";
        }

        Power.Text = LanguageConfig.It.Get(NameAndColorRules.PowerText) + ":  " + power;
    }

    private void ShowTeamColor()
    {
        var c = BattleConfig.GetTeamColorForUI(1);
        TeamColor.Color = new Color(c.X, c.Y, c.Z, c.W);
    }

    protected override void OnDestroy()
    {
        if (_onRace is not null)
        {
            _profile?.PlayerRace.RemoveObserver(_onRace);
        }

        if (_onColor is not null)
        {
            BattleConfig.ColorChangeEvent -= _onColor;
        }

        base.OnDestroy();
    }

    public static ProfilePopupPanel Template(RectTransform parent)
    {
        var (root, window, background, exit, _) = SettingsArt.Window(parent, "Color_Name_PopupPanel", WindowSize, TitleText);
        var panel = root.AddComponent<ProfilePopupPanel>();
        panel.BgMaskButton = background;
        panel.ExitBtn = exit;

        // Left: the king on the team colour and the level under him; right: the name, the power and the race button.
        var colour = SettingsArt.At(window, "TeamColor", new Vector2(200f, 200f), -330f, 235f);
        panel.TeamColor = ShellArt.Image(colour, "disc");
        var king = ShellArt.Stretched(colour, "KingIcon");
        king.OffsetMin = new Vector2(30f, 30f);
        king.OffsetMax = new Vector2(-30f, -30f);
        panel.kingIcon = ShellArt.Image(king, StartTopPanel.KingPortrait(1));
        panel.kingIcon.PreserveAspect = true;

        SettingsArt.Text(window, "NameLabel", new Vector2(560f, 50f), 110f, 160f, NameText, 32f, Warhost.Engine.Text.TextAnchor.MiddleLeft);
        panel.playerNameField = SettingsArt.Input(window, "playerNameField", new Vector2(560f, 90f), 110f, 225f, NameText);
        panel.nameUpdateStatus = SettingsArt.Text(window, "nameUpdateStatus", new Vector2(560f, 40f), 110f, 292f, 0, 28f, Warhost.Engine.Text.TextAnchor.MiddleLeft);
        panel.nameUpdateStatus.Color = new Color(1f, 0.55f, 0.5f);

        var levelBadge = SettingsArt.At(window, "LevelBadge", new Vector2(250f, 90f), -330f, 410f);
        ShellArt.Image(levelBadge, "panel_dark");
        panel.Level = ShellArt.Label(ShellArt.Stretched(levelBadge, "Text"), "", 40f, ShellArt.TextGold);
        panel.Power = SettingsArt.Text(window, "Power", new Vector2(560f, 60f), 110f, 350f, 0, 38f, Warhost.Engine.Text.TextAnchor.MiddleLeft);
        panel.HeroSelectBtn = SettingsArt.Button(window, "HeroSelectBtn", new Vector2(560f, 86f), 110f, 440f, "button_blue", HeroSelectText);

        SettingsArt.Text(window, "ColorLabel", new Vector2(880f, 50f), 0f, 530f, ColorText, 34f);
        var group = window.AddComponent<ToggleGroup>();
        for (var i = 0; i < BattleConfig.DynamicColorCount; i++)
        {
            var x = -375f + (i % 6) * 150f;
            var y = 630f + (i / 6) * 135f;
            var node = SettingsArt.At(window, "Color" + i, new Vector2(120f, 120f), x, y);
            var c = BattleConfig.It.TeamColors.Count > i ? BattleConfig.It.TeamColors[i].ColorForUI : Vector4.One;
            var swatch = ShellArt.Image(node, "disc", new Color(c.X, c.Y, c.Z, 1f), raycast: true);
            var markNode = ShellArt.Stretched(node, "Mark");
            markNode.OffsetMin = new Vector2(30f, 30f);
            markNode.OffsetMax = new Vector2(-30f, -30f);
            var mark = ShellArt.Image(markNode, "icon_check");
            var toggle = node.AddComponent<Toggle>();
            toggle.TargetGraphic = swatch;
            toggle.Graphic = mark;
            toggle.Group = group;
            panel.ColorToggles.Add(toggle);
        }

        return panel;
    }
}

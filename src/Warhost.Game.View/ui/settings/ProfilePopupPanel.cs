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
/// said in the pop-up), picks the team colour, and sees the level and the king's power of the current race.
/// </summary>
[FormerName("Color_Name_PopupPanel")]
public sealed class ProfilePopupPanel : PopupPanelBase
{
    public const int TitleText = 7615;
    public const int NameText = 7616;
    public const int ColorText = 7617;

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

        Color_Name_PopupPanel.ApplySavedColor(profile);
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
    }

    public void OnColorChanged(int val)
    {
        if (_profile is { } profile)
        {
            Color_Name_PopupPanel.OnColorChanged(profile, val);
        }
    }

    private void OnNameEdited(string typed)
    {
        nameUpdateStatus.Text = "";
        if (_names is not { } names)
        {
            return;
        }

        Renaming = Color_Name_PopupPanel.RenameAsync(typed, CensorWordsTools.It, names, Answered, playerNameField.TextLabel.Font);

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
        Level.Text = profile.GetPlayerLevel(race).Value.ToString(CultureInfo.InvariantCulture);
        string power;
        try
        {
            var king = Color_Name_PopupPanel.KingSlot + (race - 1) * GameConst.RaceCount;
            power = SoldierHelper.GetSoldierPower(king, profile.GetCurrentMaxPlayerLevel(race).Value).ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            power = "-";
        }

        Power.Text = LanguageConfig.It.Get(Color_Name_PopupPanel.PowerText) + ":  " + power;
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

        var colour = SettingsArt.At(window, "TeamColor", new Vector2(200f, 200f), -330f, 250f);
        panel.TeamColor = ShellArt.Image(colour, "disc");
        var crown = ShellArt.Stretched(colour, "Crown");
        crown.OffsetMin = new Vector2(40f, 40f);
        crown.OffsetMax = new Vector2(-40f, -40f);
        ShellArt.Image(crown, "icon_crown");

        SettingsArt.Text(window, "NameLabel", new Vector2(560f, 50f), 110f, 170f, NameText, 32f, Warhost.Engine.Text.TextAnchor.MiddleLeft);
        panel.playerNameField = SettingsArt.Input(window, "playerNameField", new Vector2(560f, 90f), 110f, 240f, NameText);
        panel.nameUpdateStatus = SettingsArt.Text(window, "nameUpdateStatus", new Vector2(560f, 44f), 110f, 310f, 0, 28f, Warhost.Engine.Text.TextAnchor.MiddleLeft);
        panel.nameUpdateStatus.Color = new Color(1f, 0.55f, 0.5f);

        var levelBadge = SettingsArt.At(window, "LevelBadge", new Vector2(250f, 90f), -330f, 420f);
        ShellArt.Image(levelBadge, "panel_dark");
        panel.Level = ShellArt.Label(ShellArt.Stretched(levelBadge, "Text"), "", 40f, ShellArt.TextGold);
        panel.Power = SettingsArt.Text(window, "Power", new Vector2(560f, 90f), 110f, 420f, 0, 38f, Warhost.Engine.Text.TextAnchor.MiddleLeft);

        SettingsArt.Text(window, "ColorLabel", new Vector2(880f, 50f), 0f, 520f, ColorText, 34f);
        var group = window.AddComponent<ToggleGroup>();
        for (var i = 0; i < BattleConfig.DynamicColorCount; i++)
        {
            var x = -375f + (i % 6) * 150f;
            var y = 620f + (i / 6) * 140f;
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

using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;

namespace Warhost.Ui.SoldierPage;

/// <summary>
/// The soldier tab of the main menu: one card per soldier slot 1 to 5 of the player's race, rebuilt when the race
/// changes, and the tip that tells at which player level a held-back soldier levels further.
/// </summary>
public sealed class StartSoldierPanel : StartBasePanel
{
    /// <summary>Room kept free above the cards (top bar and title logo) and below them (tab bar).</summary>
    public const float TopMargin = 290f;

    public const float BottomMargin = 200f;

    private const float SideMargin = 30f;
    private const float MaxCardScale = 1.15f;

    private PlayerData? _player;
    private EventHandler? _onRace;
    private Vector2 _laidOutFor;
    private bool _effectsShown = true;
    private SoldierCardView? _tipCard;

    /// <summary>Parent of the cards.</summary>
    public RectTransform SoldierItemContent { get; private set; } = null!;

    /// <summary>The cards, index = slot - 1.</summary>
    public SoldierCardView[] soldierUIs { get; private set; } = [];

    public SoldierCantUpTipUI SoldierCantUpTip { get; private set; } = null!;

    public override void Init(StartPanel startPanel, MainMenuItem mainMenuItem)
    {
        base.Init(startPanel, mainMenuItem);
        _player = ResourceManager.Player;
        InitStartSoldierPanel();
        _onRace = OnRaceChange;
        _player.PlayerRace.AddObserver(_onRace);
    }

    /// <summary>Builds the five cards of the current race.</summary>
    public void InitStartSoldierPanel()
    {
        var player = _player ?? ResourceManager.Player;
        soldierUIs = new SoldierCardView[SoldierCard.LastSlot];
        for (var slot = SoldierCard.FirstSlot; slot <= SoldierCard.LastSlot; slot++)
        {
            var card = SoldierCardView.Create(SoldierItemContent, this, player, PlayerData.ExchangeIdByRace(slot, player.PlayerRace.Value));
            card.SetEffectVisible(_effectsShown);
            soldierUIs[slot - 1] = card;
        }

        // Cards made again (a race change, a reload) keep the page's guard against a drag's release.
        DisableButtonOnPan_MainMenu.GuardButtons(SoldierItemContent);
        _laidOutFor = default;
        Layout();
    }

    /// <summary>The race changed: the cards are made again for the new race.</summary>
    public void OnRaceChange(object? sender, EventArgs e) => Reload();

    /// <summary>Destroys the cards and builds them again (a race change, a profile reload).</summary>
    public void Reload()
    {
        foreach (var card in soldierUIs)
        {
            card.Release();
            card.RectTransform.Destroy();
        }

        SoldierCantUpTip.Hide();
        InitStartSoldierPanel();
    }

    /// <summary>
    /// The tab turns on: the cards read the profile again, so power changed by runes or equipment on another page shows.
    /// </summary>
    public override void Open()
    {
        base.Open();
        foreach (var card in soldierUIs)
        {
            card.ResetUI();
        }
    }

    public override void Close()
    {
        base.Close();
        foreach (var card in soldierUIs)
        {
            card.HideControlBtns();
        }

        SoldierCantUpTip.Hide();
    }

    /// <summary>The page's opacity; the cards' effects show only while the page is shown at all.</summary>
    public override void SetCanvasGroup(float val)
    {
        base.SetCanvasGroup(val);
        _effectsShown = val != 0f;
        foreach (var card in soldierUIs)
        {
            card.SetEffectVisible(_effectsShown);
        }
    }

    /// <summary>Shows the level tip over a card.</summary>
    public void ShowSoldierCantUpTips(int needLevel, SoldierCardView card)
    {
        Layout();
        _tipCard = card;
        SoldierCantUpTip.Show(needLevel, TipPosition(card), Root.Rect.Width);
    }

    public override void Update(float deltaTime)
    {
        Layout();
        SoldierCantUpTip.Step(deltaTime);
        if (SoldierCantUpTip.Fading && _tipCard is { IsDestroyed: false } card)
        {
            SoldierCantUpTip.SetPosition(TipPosition(card), Root.Rect.Width);
        }
    }

    /// <summary>Over the card's picture.</summary>
    private static Vector2 TipPosition(SoldierCardView card)
    {
        var node = card.RectTransform;
        return node.AnchoredPosition + new Vector2(0f, SoldierCardView.Size.Y * node.LocalScale.Y * 0.2f);
    }

    /// <summary>Lets go of the profile (the menu is taken down).</summary>
    public void Dispose()
    {
        if (_player is not null && _onRace is not null)
        {
            _player.PlayerRace.RemoveObserver(_onRace);
            _onRace = null;
        }

        foreach (var card in soldierUIs)
        {
            card.Release();
        }
    }

    /// <summary>
    /// Cards in one row on a wide page, else three over two, scaled to the room between the top bar and the tab bar.
    /// </summary>
    public void Layout()
    {
        var size = new Vector2(Root.Rect.Width, Root.Rect.Height);
        if (size == _laidOutFor || size.X <= 0f || size.Y <= 0f || soldierUIs.Length == 0)
        {
            return;
        }

        _laidOutFor = size;
        var room = new Vector2(size.X - (2f * SideMargin), size.Y - TopMargin - BottomMargin);
        var oneRow = room.X / room.Y >= 1.6f;
        var columns = oneRow ? soldierUIs.Length : 3;
        var rows = oneRow ? 1 : 2;
        var cell = new Vector2(room.X / columns, room.Y / rows);
        var scale = MathF.Min(MaxCardScale, 0.94f * MathF.Min(cell.X / SoldierCardView.Size.X, cell.Y / SoldierCardView.Size.Y));
        var centreY = (BottomMargin - TopMargin) * 0.5f;
        for (var i = 0; i < soldierUIs.Length; i++)
        {
            var row = i / columns;
            var inRow = Math.Min(columns, soldierUIs.Length - (row * columns));
            var column = i % columns;
            var x = (column - ((inRow - 1) * 0.5f)) * cell.X;
            var y = centreY + (((rows - 1) * 0.5f) - row) * cell.Y;
            var node = soldierUIs[i].RectTransform;
            node.AnchoredPosition = new Vector2(x, y);
            node.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    protected override void BuildContent(RectTransform root)
    {
        SoldierItemContent = ShellArt.Stretched(root, "SoldierItemContent");
        SoldierCantUpTip = SoldierCantUpTipUI.Create(root);
    }
}

using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Rewards;

/// <summary>
/// The chest-opening pop-up: plays the chests <see cref="ChestOpening"/> has opened (already credited and saved), one
/// after another: the chest of the quality bursts open, its cards are revealed one by one, and a tap closes it. A tap
/// on a closed chest opens the next stored one of that quality; when none is left, one more can be bought here. The
/// exit button works from 3 s after the pop-up appears; closing early loses nothing.
/// </summary>
public sealed class OpenEquipBoxPanel : PopupPanelBase, IUiUpdatable
{
    public const float EnableExitDelay = 3f;

    /// <summary>Seconds the cards stay before a tap may close the chest.</summary>
    public const float CloseAfterReveal = 1.3f;

    public const float SoundDelay = 0.5f;

    public const int NoChestTitle = 495;
    public const int NoChestText = 493;
    public const int OkText = 65;
    public const int TutorialCloseStep = GuideControl.ChestOpeningStep;

    private readonly Queue<ChestOpened> _pending = new();
    private float _age;
    private float _revealTime = -1f;
    private float _soundTime = -1f;

    public ChestOpening Opening { get; set; } = null!;

    public RectTransform chestLocator { get; private set; } = null!;

    public Button BoxBtn { get; private set; } = null!;

    public CurrencyButton BuyBtn { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    /// <summary>Rains while an opened chest shows its cards.</summary>
    public Effects.Window_Confetti Confetti { get; private set; } = null!;

    /// <summary>The chest index, quality - 1.</summary>
    public int currentListIndex { get; private set; }

    public bool IsOpening { get; private set; }

    public ChestController? chest { get; private set; }

    /// <summary>The opening being shown now.</summary>
    public ChestOpened? Current { get; private set; }

    /// <summary>The cards of the chest shown now.</summary>
    public List<ChestItemUI> Cards { get; } = [];

    /// <summary>Openings waiting for the one shown now to be closed.</summary>
    public int PendingCount => _pending.Count;

    private int Quality => currentListIndex + 1;

    /// <summary>Takes an opened chest to show after the ones before it.</summary>
    public void Enqueue(ChestOpened opened)
    {
        _pending.Enqueue(opened);
        TryPlayNext();
    }

    /// <summary>Binds the pop-up to a quality: the title and the buy button's price.</summary>
    public void SetIndex(int index)
    {
        currentListIndex = Math.Clamp(index, 0, 4);
        TitleT.Text = ShopRewardText.CurrencyToString(0, ShopConfig.CurrencyType.ChestBox, Quality, LanguageConfig.CurrentLanguage);
        if (Opening.BuyPrice(Quality) is { } price)
        {
            BuyBtn.SetText(price.Price.ToString(CultureInfo.InvariantCulture));
            BuyBtn.SetIcon(price.Kind, 0, ShopRewardText.RandomSprite, true);
        }
    }

    /// <summary>A tap on the chest area: nothing while a chest opens; else the next stored chest, or the buy offer.</summary>
    public void OnBoxClick()
    {
        if (IsOpening || _pending.Count > 0)
        {
            return;
        }

        if (StoredCount() > 0)
        {
            if (Opening.OpenBoxClick(Quality, null) == ChestOpenOutcome.NoChest)
            {
                UIManager.It?.OpenOnePublicPopupPanel(LanguageConfig.It.Get(NoChestTitle), LanguageConfig.It.Get(NoChestText),
                    LanguageConfig.It.Get(OkText), Close);
            }

            return;
        }

        ShowBuyOffer();
    }

    /// <summary>
    /// Buys one more chest of this quality at the shop's price and opens it; short of currency, the pop-up closes and
    /// the shop shows the section that sells what was missing.
    /// </summary>
    public void BuyBtnClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        var outcome = Opening.BuyBtnClick(Quality);
        switch (outcome)
        {
            case ChestBuyOutcome.Bought or ChestBuyOutcome.NotSold:
                BuyBtn.RectTransform.SetActive(false);
                break;
            default:
                Log.Info(ChestController.LogCategory, "not enough currency for one more chest");
                Close();
                UIManager.It?.StartPanel.ToShopPanel(outcome == ChestBuyOutcome.ShortOfGold ? ShopConfig.ShopType.Gold : ShopConfig.ShopType.Gem);
                break;
        }
    }

    public override void Close()
    {
        base.Close();
        GuideControl.It?.OnChestOpeningClosed();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        BuyBtn.AddListener(BuyBtnClick);
        BoxBtn.OnClick.AddListener(OnBoxClick);
        ExitBtn?.RectTransform.SetActive(false);
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime)
    {
        _age += unscaledDeltaTime;
        if (_age >= EnableExitDelay && ExitBtn is { } exit && !exit.RectTransform.ActiveSelf)
        {
            exit.RectTransform.SetActive(true);
        }

        if (_soundTime >= 0f)
        {
            _soundTime += unscaledDeltaTime;
            if (_soundTime >= SoundDelay)
            {
                _soundTime = -1f;
                PlayChestSound(currentListIndex);
            }
        }

        if (_revealTime >= 0f)
        {
            _revealTime += unscaledDeltaTime;
            if (_revealTime >= CloseAfterReveal)
            {
                _revealTime = -1f;
                chest?.CanClose();
                IsOpening = false;
            }
        }

        TryPlayNext();
    }

    private void TryPlayNext()
    {
        if (IsOpening || _pending.Count == 0 || chest is { Trigger: "open" })
        {
            return;
        }

        StartOpenChestAnim(_pending.Dequeue());
    }

    private void StartOpenChestAnim(ChestOpened opened)
    {
        IsOpening = true;
        Current = opened;
        BuyBtn.RectTransform.SetActive(false);
        SetIndex(opened.Quality - 1);
        _soundTime = 0f;
        chest?.RectTransform.Destroy();
        Cards.Clear();
        chest = ChestController.Template(chestLocator, opened.Quality);
        chest.OpenFinishEvent += () =>
        {
            chest.RevealContents(Cards, opened.Items, opened.Doubled);
            Confetti.RectTransform.SetActive(true);
            _revealTime = 0f;
        };
        chest.CloseThisPanelEvent += AfterClose;
        chest.OpenChest();
    }

    // The player tapped the opened chest: a closed chest waits for the next tap, or the buy offer shows.
    private void AfterClose()
    {
        chest = null;
        Confetti.RectTransform.SetActive(false);
        Cards.Clear();
        if (_pending.Count > 0)
        {
            return;
        }

        if (StoredCount() > 0)
        {
            chest = ChestController.Template(chestLocator, Quality);
            chest.CloseSelfBtn.OnClick.AddListener(OnBoxClick);
            return;
        }

        ShowBuyOffer();
    }

    private void ShowBuyOffer() => BuyBtn.RectTransform.SetActive(Opening.CanBuyMore(Quality));

    private int StoredCount() => ResourceManager.Player.ChestBoxCounts.Value[currentListIndex];

    private static void PlayChestSound(int index)
    {
        GameSFXType? sound = index switch
        {
            0 => GameSFXType.sfx_chest,
            1 => GameSFXType.sfx_chest_rare,
            2 => GameSFXType.sfx_chest_epic,
            3 => GameSFXType.sfx_chest_legendary,
            _ => null,
        };
        if (sound is { } s)
        {
            AudioController.PlayGameSFX(s);
        }
    }

    /// <summary>The pop-up's template: dim layer, the chest's title, the chest place with its tap area, the buy button and the exit button.</summary>
    public static OpenEquipBoxPanel Template(RectTransform parent)
    {
        var (root, bgButton) = PopupFrame.Dim(parent, "OpenEquipBoxPanel");
        var titleT = PopupFrame.Ribbon(root, new Vector2(700f, 110f), -80f, "Banner_Victory", 80f, 26f, 44f, fitFrom: 20);

        var box = ShellArt.Node(root, "BoxBtn", new Vector2(520f, 420f));
        box.AnchorMin = box.AnchorMax = new Vector2(0.5f, 0f);
        box.AnchoredPosition = new Vector2(0f, 300f);
        ShellArt.Image(box, "white", new Color(0f, 0f, 0f, 0f), raycast: true);
        var boxBtn = box.AddComponent<Button>();
        var locator = ShellArt.Node(root, "chestLocator", new Vector2(10f, 10f));
        locator.AnchorMin = locator.AnchorMax = new Vector2(0.5f, 0f);
        locator.AnchoredPosition = new Vector2(0f, 300f);

        var buy = CurrencyButton.Create(root, "BuyBtn", new Vector2(340f, 104f), "button_green", 40f);
        buy.RectTransform.AnchorMin = buy.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        buy.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        buy.RectTransform.SetActive(false);

        var confetti = Effects.ConfettiRain.Create(root);
        confetti.RectTransform.SetActive(false);
        var exit = PopupFrame.ExitButton(root, inset: 70f);

        var panel = root.AddComponent<OpenEquipBoxPanel>();
        panel.TitleT = titleT;
        panel.BoxBtn = boxBtn;
        panel.chestLocator = locator;
        panel.BuyBtn = buy;
        panel.Confetti = confetti;
        panel.BgMaskButton = bgButton;
        panel.ExitBtn = exit;
        return panel;
    }
}

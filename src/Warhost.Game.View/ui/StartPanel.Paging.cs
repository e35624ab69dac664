using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Player;

namespace Warhost.Ui;

// The tab bar and the page strip: five pages side by side, one filling the screen; tabs and the page drag move
// the strip. Positions are anchored x: the strip at -screenWidth x page shows that page, the highlight sits at
// one cell x tab.
public sealed partial class StartPanel
{
    /// <summary>How long the strip and the highlight take to slide to a page.</summary>
    public const float SlideSeconds = 0.5f;

    /// <summary>The narrowest page: wider screens widen the pages with them.</summary>
    public const float MinScreenWidth = 1080f;

    private const float TabBarHeight = 180f;

    private static readonly string[] TabIcons = ["icon_chest", "icon_shield", "icon_swords", "icon_crown", "icon_trophy"];

    private Slide _stripSlide;
    private Slide _maskSlide;
    private Warhost.Backend.VLMStartup? _startup;
    private Action? _onReload;

    public int ShowMenuItemCount { get; } = 5;

    /// <summary>The tab shown; it survives battles, so the player comes back to the page left.</summary>
    public int CurrentIndex { get; private set; } = (int)StartPanelType.main;

    /// <summary>What the running drag would do at release: +1 next page, -1 previous page, 0 stay.</summary>
    public int index_offset { get; private set; }

    public float screenWidth { get; private set; } = MinScreenWidth;

    public float MainMenuCeilWidth { get; private set; } = MinScreenWidth / 6f;

    /// <summary>The strip's anchored x.</summary>
    public float StripX { get; private set; }

    /// <summary>The highlight's anchored x in the tab bar.</summary>
    public float MaskX { get; private set; }

    /// <summary>Whether the strip or the highlight is still sliding.</summary>
    public bool IsSliding => _stripSlide.Running || _maskSlide.Running;

    public bool IsBuilt { get; private set; }

    /// <summary>The strip of pages.</summary>
    public RectTransform AllPanelContent { get; private set; } = null!;

    /// <summary>The tab bar.</summary>
    public RectTransform MainMenuContent { get; private set; } = null!;

    /// <summary>The highlight behind the active tab, two cells wide.</summary>
    public RectTransform ToggleMask { get; private set; } = null!;

    public StartTopPanel StartTopPanel { get; } = new();

    /// <summary>The five pages in tab order.</summary>
    public StartBasePanel[] PanelsCG { get; private set; } = [];

    public Dictionary<StartPanelType, MainMenuItem> mainMenuItems { get; } = [];

    /// <summary>
    /// Builds the menu once: the strip with the five pages, the tab bar with the main tab on, the top bar, each
    /// page's set-up, the loaded values drawn, and only the current page shown.
    /// </summary>
    public void Init()
    {
        if (IsBuilt)
        {
            return;
        }

        IsBuilt = true;
        if (UIManager.It is { } ui)
        {
            Settings.RatingPopup.Register(ui);
            MainMenuPopups.Register(ui);
        }

        PanelsCG =
        [
            StartShopPanel, StartSoldierPanel, StartMainPanel, StartKingPanel, rankListPanel,
        ];
        AllPanelContent = Pages.CreateChild("AllPanelContent");
        AllPanelContent.AnchorMin = new Vector2(0f, 0f);
        AllPanelContent.AnchorMax = new Vector2(0f, 1f);
        AllPanelContent.Pivot = new Vector2(0f, 0.5f);
        for (var i = 0; i < PanelsCG.Length; i++)
        {
            PanelsCG[i].Build(AllPanelContent, ((StartPanelType)i).ToString());
        }

        MainMenuContent = Pages.CreateChild("MainMenuContent");
        MainMenuContent.AnchorMin = Vector2.Zero;
        MainMenuContent.AnchorMax = new Vector2(1f, 0f);
        MainMenuContent.Pivot = new Vector2(0.5f, 0f);
        MainMenuContent.SizeDelta = new Vector2(0f, TabBarHeight);
        ShellArt.Image(MainMenuContent, "panel_dark", raycast: true);
        ToggleMask = MainMenuContent.CreateChild("ToggleMask");
        ToggleMask.AnchorMin = ToggleMask.AnchorMax = Vector2.Zero;
        ToggleMask.Pivot = Vector2.Zero;
        ShellArt.Image(ToggleMask, "glow", Color.FromBytes(255, 214, 92, 140));
        var group = MainMenuContent.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;

        Resize(CanvasWidth());
        for (var i = 0; i < ShowMenuItemCount; i++)
        {
            var item = MainMenuItem.Create(MainMenuContent, group, i, TabIcons[i]);
            item.Init((StartPanelType)i, i == (int)StartPanelType.main, this, show: true, unlocked: true);
            mainMenuItems[(StartPanelType)i] = item;
        }

        group.AllowSwitchOff = false;
        LayoutTabBar();
        StartTopPanel.Init(this, Pages);
        StartMainPanel.Init(this, mainMenuItems[StartPanelType.main]);
        foreach (var i in new[] { StartPanelType.shop, StartPanelType.soldier, StartPanelType.king, StartPanelType.ranklist })
        {
            PanelsCG[(int)i].Init(this, mainMenuItems[i]);
        }

        PlaceRankingConfetti();
        PlaceFriendsPage();
        StartKrelAnnouncement();

        // The pages' buttons stay off while a page drag runs, so its release never clicks one.
        foreach (var page in PanelsCG)
        {
            DisableButtonOnPan_MainMenu.GuardButtons(page.Root);
        }

        var player = Warhost.Battle.ResourceManager.Player;
        player.ChangeGold(0, 0);
        player.ChangeScore(0);
        for (var i = 0; i < PanelsCG.Length; i++)
        {
            PanelsCG[i].SetCanvasGroup(i == CurrentIndex ? 1f : 0f);
        }

        // The saved team colour, before anything is drawn in it: the king, the portrait and the battle use it.
        NameAndColorRules.ApplySavedColor(player);

        // A reload of the profile from the server copy (a reconnection) refreshes the pages once the profile read it.
        _startup = Warhost.Backend.VLMStartup.Instance;
        _onReload = Reload;
        if (_startup is not null)
        {
            _startup.OnReloadFinish += _onReload;
        }

        // The strip and highlight start where the current page is, without a slide.
        StripX = -screenWidth * CurrentIndex;
        MaskX = MainMenuCeilWidth * CurrentIndex;
        _stripSlide = default;
        _maskSlide = default;
        ApplyPositions();
    }

    /// <summary>Selects a tab: slides back to it when it is already on, else turns it on (the group turns the other off).</summary>
    public void OpenPanel(StartPanelType startPanelType)
    {
        if (!mainMenuItems.TryGetValue(startPanelType, out var item))
        {
            return;
        }

        if (item.toggle.IsOn)
        {
            MoveToContentAnim(CurrentIndex);
        }
        else
        {
            item.toggle.IsOn = true;
        }
    }

    /// <summary>Slides the strip and the highlight to <paramref name="index"/>; the index changes at once.</summary>
    public void MoveToContentAnim(int index)
    {
        ShowAllPanelsCG(index - CurrentIndex);
        index_offset = 0;
        _stripSlide = new Slide(StripX, MathF.Truncate(-screenWidth * index));
        _maskSlide = new Slide(MaskX, MainMenuCeilWidth * index);
        CurrentIndex = index;
    }

    public void NextContent() => StepContent(+1);

    public void PreContent() => StepContent(-1);

    /// <summary>
    /// One movement of a page drag: shows the pages the drag uncovers, moves the strip by <paramref name="x_offset"/>
    /// (kept within its ends) and the highlight the other way by a quarter of it, and notes whether the strip is now
    /// more than half a page from the current page's place.
    /// </summary>
    public void MoveContentOffset(float direction, int x_offset)
    {
        ShowAllPanelsCG(direction);
        _stripSlide = default;
        _maskSlide = default;
        StripX = Math.Clamp(StripX + x_offset, screenWidth * (1 - ShowMenuItemCount), 0f);
        MaskX = Math.Clamp(MaskX - (x_offset / (ShowMenuItemCount - 1)), 0f, MainMenuCeilWidth * (ShowMenuItemCount - 1));
        var p = MathF.Truncate(StripX) + (CurrentIndex * MathF.Truncate(screenWidth));
        index_offset = p < -0.5f * screenWidth ? 1 : p > 0.5f * screenWidth ? -1 : 0;
        ApplyPositions();
    }

    /// <summary>The end of a slow drag: one page on when it went past half a page, else back to the current page.</summary>
    public void MoveContentOffsetFinish()
    {
        switch (index_offset)
        {
            case -1:
                PreContent();
                break;
            case 1:
                NextContent();
                break;
            default:
                OpenPanel((StartPanelType)CurrentIndex);
                break;
        }
    }

    /// <summary>
    /// After the profile was reloaded: the soldier and king pages and the win-count chest read it again, and the
    /// reloaded team colour is applied.
    /// </summary>
    public void Reload()
    {
        StartSoldierPanel.Reload();
        StartKingPanel.Reload();
        StartMainPanel.Reload();
        NameAndColorRules.ApplySavedColor(Warhost.Battle.ResourceManager.Player);
    }

    /// <summary>Lets go of the profile's events (the UI root is taken down).</summary>
    public void Dispose()
    {
        if (_startup is { } startup && _onReload is not null)
        {
            startup.OnReloadFinish -= _onReload;
        }

        _startup = null;
        _onReload = null;
        StartTopPanel.Dispose();
        StartKingPanel.Dispose();
        StartMainPanel.Dispose();
        StartSoldierPanel.Dispose();
        StartShopPanel.Dispose();
        StartMainPanel.DisposePortal();
    }

    /// <summary>Lays the tab bar out: one cell per tab, two for the tab that is on.</summary>
    public void LayoutTabBar()
    {
        var x = 0f;
        for (var i = 0; i < ShowMenuItemCount; i++)
        {
            if (!mainMenuItems.TryGetValue((StartPanelType)i, out var item) || !item.RT.ActiveSelf)
            {
                continue;
            }

            var width = item.toggle.IsOn ? MainMenuCeilWidth * 2f : MainMenuCeilWidth;
            item.RT.SizeDelta = new Vector2(width, TabBarHeight);
            item.RT.AnchoredPosition = new Vector2(x, 0f);
            x += width;
        }
    }

    /// <summary>Moves the slides on by a frame; a resize of the canvas re-sizes the pages and keeps the page shown.</summary>
    public void Update(float deltaTime)
    {
        if (!IsBuilt)
        {
            return;
        }

        var width = CanvasWidth();
        if (width != screenWidth)
        {
            Resize(width);
            StripX = -screenWidth * CurrentIndex;
            MaskX = MainMenuCeilWidth * CurrentIndex;
            _stripSlide = default;
            _maskSlide = default;

            // A slide cut short by the resize would leave the pages it passed shown over this one.
            HideInvisiablePanelsCG();
            LayoutTabBar();
        }

        if (_stripSlide.Running)
        {
            StripX = _stripSlide.Step(deltaTime);
            if (!_stripSlide.Running)
            {
                HideInvisiablePanelsCG();
            }
        }

        if (_maskSlide.Running)
        {
            MaskX = _maskSlide.Step(deltaTime);
        }

        ApplyPositions();

        // The title logo belongs to the main page: it goes with it, so it never lies over another page.
        TitleImg.FadeAlpha = PanelsCG[(int)StartPanelType.main].CG.Alpha;
        StartTopPanel.Update(deltaTime);
        for (var i = 0; i < PanelsCG.Length; i++)
        {
            PanelsCG[i].Update(deltaTime);
        }
    }

    /// <summary>
    /// Direction &gt; 0 (towards later pages): the current page and those after it are shown; &lt; 0: it and those
    /// before it; 0 changes nothing.
    /// </summary>
    private void ShowAllPanelsCG(float direction)
    {
        if (direction == 0f)
        {
            return;
        }

        for (var i = 0; i < PanelsCG.Length; i++)
        {
            var shown = direction > 0f ? i >= CurrentIndex : i <= CurrentIndex;
            PanelsCG[i].SetCanvasGroup(shown ? 1f : 0f);
        }
    }

    private void HideInvisiablePanelsCG()
    {
        for (var i = 0; i < PanelsCG.Length; i++)
        {
            PanelsCG[i].SetCanvasGroup(i == CurrentIndex ? 1f : 0f);
        }
    }

    private void StepContent(int step)
    {
        var next = (StartPanelType)Math.Clamp(CurrentIndex + step, 0, ShowMenuItemCount - 1);
        OpenPanel(next);
        if (next == StartPanelType.shop)
        {
            Warhost.Battle.ResourceManager.Player.ShopVisit.Start(GameConst.UI_Location.shop_navigator, Warhost.Config.Tables.ShopConfig.ShopType.None);
        }
    }

    private float CanvasWidth()
    {
        var width = Screen.RectTransform.Root.Rect.Width;
        return width > MinScreenWidth ? width : MinScreenWidth;
    }

    private void Resize(float width)
    {
        screenWidth = width;
        MainMenuCeilWidth = screenWidth / (ShowMenuItemCount + 1);
        AllPanelContent.SizeDelta = new Vector2(screenWidth * PanelsCG.Length, 0f);
        for (var i = 0; i < PanelsCG.Length; i++)
        {
            var page = PanelsCG[i].Root;
            page.SizeDelta = new Vector2(screenWidth, 0f);
            page.AnchoredPosition = new Vector2(screenWidth * i, 0f);
        }

        ToggleMask.SizeDelta = new Vector2(MainMenuCeilWidth * 2f, TabBarHeight);
    }

    private void ApplyPositions()
    {
        AllPanelContent.AnchoredPosition = new Vector2(StripX, 0f);
        ToggleMask.AnchoredPosition = new Vector2(MaskX, 0f);
    }

    /// <summary>A half-second out-quad slide between two values; the default value is no slide.</summary>
    private struct Slide(float from, float to)
    {
        private float _elapsed;

        public bool Running { get; private set; } = true;

        public float Step(float deltaTime)
        {
            _elapsed = Math.Min(SlideSeconds, _elapsed + Math.Max(0f, deltaTime));
            if (_elapsed >= SlideSeconds)
            {
                Running = false;
                return to;
            }

            return from + ((to - from) * Easing.Evaluate(Ease.OutQuad, _elapsed / SlideSeconds));
        }
    }
}

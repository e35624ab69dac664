using System.Numerics;
using Nakama;
using Pellwick;
using Pellwick.Services;
using Warhost.Backend;
using Warhost.Backend.Social;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Settings;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// The friends page of the ranking tab: the mutual friends from the game server with a gift to send each day and
/// the gift each sent to claim, the invite link to share, and the invite rewards on the banner. Social sign-in has
/// no desktop SDK: the page says so, and the friends the server lists (made by invites) work as they are.
/// </summary>
public sealed class RankFriendsPanel : UiComponent
{
    public const int SignInUnavailableText = 8500;
    public const int NoFriendsText = 8501;
    public const int InviteButtonText = 8503;
    public const int LinkCopiedText = 8508;
    public const int LoggingInText = 8512;
    public const int LoginButtonText = 8513;
    public const int ConflictTitleText = 886;
    public const int ConflictText = 887;
    public const int ConfirmText = 65;
    public const int ClaimedGiftTitleText = 920;
    public const int ShareSubjectText = 1177;
    public const int ShareText = 1178;
    public const int InviteRewardTitleText = 868;
    public const int InviteRewardFirstText = 1162;

    public static readonly Vector2 RowSize = new(940f, 150f);
    private const float ListHeight = 1100f;
    private const float TabBarHeight = 180f;
    private const float BottomReserve = TabBarHeight + 150f;

    /// <summary>The narrowest page that takes the side-by-side layout: the banner column beside the list.</summary>
    public const float SideBySideMinWidth = 1860f;

    private const float SideScale = 0.9f;
    private const float ColumnGap = 16f;

    private RectTransform _header = null!;
    private RectTransform _login = null!;
    private RectTransform _listArea = null!;
    private bool? _sideBySide;

    private bool _started;
    private bool _wasShown;
    private bool _payingTier;
    private FacebookManager? _facebook;

    /// <summary>The rules of the page.</summary>
    public FriendGifts Gifts { get; private set; } = null!;

    public RankFriendsBannerController Banner { get; private set; } = null!;

    public RectTransform LoggingInPanel { get; private set; } = null!;

    public RectTransform LoggedInPanel { get; private set; } = null!;

    public RectTransform NoFriendsPanel { get; private set; } = null!;

    public Toggle ConnectedToggle { get; private set; } = null!;

    public Button LoginBtn { get; private set; } = null!;

    /// <summary>Says that social sign-in is not available on this device.</summary>
    public Label SignInNote { get; private set; } = null!;

    public Button InviteBtn { get; private set; } = null!;

    public LoopListContent FriendList { get; private set; } = null!;

    /// <summary>The rows the list made (those in or near the view).</summary>
    public IEnumerable<RankFriendItem> Rows => FriendList.Items.OfType<RankFriendItem>();

    /// <summary>True when the player's account is linked to the social network.</summary>
    public static bool IsLoggedIn() => NakamaController.HasLinkedAccount(NakamaLinkedAccount.Facebook);

    /// <summary>Builds the page over the whole of <paramref name="parent"/>.</summary>
    public static RankFriendsPanel Create(RectTransform parent)
    {
        var root = ShellArt.Stretched(parent, "RankFriendsPanel");
        var panel = root.AddComponent<RankFriendsPanel>();
        panel.Gifts = new FriendGifts(EngineHost.Current.Preferences);
        panel.Build(root);
        panel.Gifts.Changed += panel.Refresh;
        return panel;
    }

    /// <summary>The page's set-up: logging in until the friends arrive; the buttons bound.</summary>
    public void Init()
    {
        LoggingInPanel.SetActive(true);
        LoggedInPanel.SetActive(false);
        NoFriendsPanel.SetActive(false);
        LoginBtn.Interactable = false;
        LoginBtn.OnClick.AddListener(Login);
        InviteBtn.OnClick.AddListener(OnInviteFriends);
    }

    /// <summary>
    /// Each UI frame, shown or not (the menu steps it): follows the notifications once the services and the connection
    /// are there, and notices when the player comes to the page.
    /// </summary>
    public void UiUpdate(float unscaledDeltaTime)
    {
        if (!_started)
        {
            TryStart();
        }

        var shown = IsShown();
        if (shown && !_wasShown)
        {
            OnShown();
        }

        _wasShown = shown;
    }

    /// <summary>Whether the player sees the page: the ranking tab is the one on and the page is active.</summary>
    public bool IsShown() =>
        RectTransform.ActiveInHierarchy && UIManager.It?.StartPanel is { } menu && menu.CurrentIndex == (int)StartPanel.StartPanelType.ranklist;

    /// <summary>Each time the page is shown: the gift pool once, the friends again, and the invite banner (and any reward it reached).</summary>
    public void OnShown()
    {
        // The gift pool is read when the page is first seen, not at every start of the game.
        if (Gifts.Gifts is null)
        {
            _ = Gifts.InitTodayGiftData();
        }

        if (_started && Connected())
        {
            _ = Gifts.ToShowApiFriends();
        }

        UpdateInviteUI();
    }

    /// <summary>
    /// The invite banner; a reached tier opens its reward pop-up, credited when the pop-up goes, and the next one
    /// follows, so several reached tiers pay one after another.
    /// </summary>
    public void UpdateInviteUI()
    {
        if (!IsShown() || VLMStartup.Instance?.startUpDone != true || _payingTier)
        {
            return;
        }

        var (progress, goal, tier) = Gifts.InviteState();
        Banner.SetTier(progress, goal, tier);
        if (Gifts.DueTier() is not { } due)
        {
            return;
        }

        _payingTier = true;
        var popup = AwardShowPopupPanel.Open([Gifts.InviteTiers[due].reward]);
        popup.SetTitleT(InviteRewardTitleText);
        popup.ShowHelpT(LanguageConfig.It.Get(InviteRewardFirstText + due));
        popup.OnDestroyAct += () =>
        {
            Gifts.PayInviteTier(due);
            _payingTier = false;
            UpdateInviteUI();
        };
    }

    /// <summary>Shares the invite link: on the desktop it goes to the clipboard.</summary>
    public void OnInviteFriends()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        if (FirebaseManager.GetDynamicLink() is not { } link)
        {
            return;
        }

        var text = LanguageConfig.It.Get(ShareText) + "\n" + link.AbsoluteUri + "&efr=1";
        ClipboardExtension.CopyToClipboard(LanguageConfig.It.Get(ShareSubjectText) + "\n" + text);
        RatingPopup.ShowTip(LanguageConfig.It.Get(LinkCopiedText));
    }

    /// <summary>Signs in with the social network and links the account.</summary>
    public void Login()
    {
        if (_facebook is not { } facebook)
        {
            return;
        }

        LoginBtn.Interactable = false;
        facebook.FBLogin(loginCallback);
    }

    public void loginCallback(FacebookResponse response)
    {
        switch (response)
        {
            case FacebookResponse.Conflict:
                var box = UIManager.It!.OpenOnePublicPopupPanel("", "");
                box.Init(ConflictTitleText, ConflictText);
                box.AddButton(ConfirmText, () => _ = OnSwitchAccount(), true);
                break;
            case FacebookResponse.Linked:
                LoggerService.Info("login success.................");
                DeltaDNAMgr.facebook_connect();
                _ = Gifts.ToShowApiFriends();
                break;
            default:
                RatingPopup.ShowTip(response.ToString());
                LoginBtn.Interactable = true;
                break;
        }
    }

    public void OnFacebookLinked()
    {
        EngineHost.Current.Preferences.SetString(FriendGifts.BindPlatformKey, FriendGifts.BindPlatformFacebook);
        ConnectedToggle.RectTransform.SetActive(true);
        ConnectedToggle.SetIsOnWithoutNotify(true);
        _ = Gifts.ToShowApiFriends();
    }

    /// <summary>Sends a friend the day's gift, with input blocked while it goes.</summary>
    public async Task SendGiftAsync(RankFriendItem row, string userID)
    {
        var blocker = GlobalBlockUI.It;
        blocker?.SetBlockOnly(row, true);
        try
        {
            await Gifts.SendGiftAsync(userID).ConfigureAwait(true);
        }
        finally
        {
            blocker?.SetBlockOnly(row, false);
        }
    }

    /// <summary>Claims a friend's gift, with input blocked while it goes; the award panel shows what was credited.</summary>
    public async Task ClaimGiftAsync(RankFriendItem row, string userID)
    {
        var blocker = GlobalBlockUI.It;
        blocker?.SetBlockOnly(row, true);
        Config.Tables.DropData? gift;
        try
        {
            gift = await Gifts.ClaimGiftAsync(userID).ConfigureAwait(true);
        }
        finally
        {
            blocker?.SetBlockOnly(row, false);
        }

        if (gift is { } g)
        {
            AwardShowPopupPanel.Open([g]).SetTitleT(ClaimedGiftTitleText);
        }
    }

    protected override void OnDestroy()
    {
        Gifts.Changed -= Refresh;
        Gifts.Detach();
        if (_facebook is { } facebook)
        {
            facebook.OnFacebookLinked -= OnFacebookLinked;
        }
    }

    private static bool Connected() => NakamaController.Connection == NakamaConnection.Connected;

    // Waits for start-up's services and the connection: then the page follows the notifications and lists friends.
    private void TryStart()
    {
        if (ServicesManager.Get<NotificationService>() is not { } notifications || !Connected())
        {
            return;
        }

        Start(notifications);
    }

    // Apart from TryStart, which runs every frame until then: the callback's captured flag is made only here.
    private void Start(NotificationService notifications)
    {
        _started = true;
        Gifts.Attach(notifications);
        _facebook = ServicesManager.Get<FacebookManager>();
        var canSignIn = false;
        _facebook?.CanConnectToFB(ok => canSignIn = ok);
        SignInNote.RectTransform.SetActive(!canSignIn);
        LoginBtn.RectTransform.SetActive(canSignIn);
        LoginBtn.Interactable = canSignIn;
        if (IsLoggedIn())
        {
            OnFacebookLinked();
        }
        else
        {
            if (_facebook is { } facebook)
            {
                facebook.OnFacebookLinked += OnFacebookLinked;
            }

            // Without a sign-in the friends the server already lists (made by invites) are shown all the same.
            _ = Gifts.ToShowApiFriends();
        }
    }

    private async Task OnSwitchAccount()
    {
        if (_facebook is not { } facebook || !await facebook.MigrateDeviceIdAsync().ConfigureAwait(true))
        {
            LoginBtn.Interactable = true;
            return;
        }

        VLMStartup.Instance?.ReloadPlayerData();
        LoggerService.Info("login success.................");
        _ = Gifts.ToShowApiFriends();
    }

    private void Refresh()
    {
        if (!Gifts.hasShow)
        {
            return;
        }

        LoggingInPanel.SetActive(false);
        LoggedInPanel.SetActive(true);
        Banner.Root.SetActive(true);
        var friends = Gifts.apiFriends;
        NoFriendsPanel.SetActive(friends.Count == 0);
        var data = friends.Select(static f => (object)new FriendData(f)).ToList();
        if (!SameFriends(data))
        {
            FriendList.InitDatas(data);
        }
        else
        {
            FriendList.UpdateAllShow();
        }

        UpdateInviteUI();
    }

    private bool SameFriends(List<object> data) =>
        FriendList.m_Datas.Count == data.Count
        && FriendList.m_Datas.Cast<FriendData>().Zip(data.Cast<FriendData>()).All(static p => p.First.apiFriend.User.Id == p.Second.apiFriend.User.Id);

    /// <summary>Whether the page shows the banner column beside the list (a wide page) rather than above it.</summary>
    public bool SideBySide => _sideBySide == true;

    /// <summary>
    /// Lays the page out for a page <paramref name="pageWidth"/> wide: stacked (banner, sign-in line, list, invite
    /// button) where the page is narrow, else the banner, sign-in line and invite button in a column beside the list,
    /// so everything fits under the page buttons on a short, wide screen.
    /// </summary>
    public void LayOut(float pageWidth)
    {
        var side = pageWidth >= SideBySideMinWidth;
        if (_sideBySide == side)
        {
            return;
        }

        _sideBySide = side;
        var top = -StartTopPanel.BarHeight;
        var invite = InviteBtn.RectTransform;
        if (!side)
        {
            Place(_header, new Vector2(0f, top - 140f), 1f);
            Place(_login, new Vector2(0f, top - 330f), 1f);
            invite.AnchorMin = invite.AnchorMax = new Vector2(0.5f, 0f);
            invite.AnchoredPosition = new Vector2(0f, TabBarHeight + 75f);
            invite.LocalScale = Vector3.One;
            _listArea.OffsetMin = new Vector2(-(RowSize.X + 20f) / 2f, BottomReserve);
            _listArea.OffsetMax = new Vector2((RowSize.X + 20f) / 2f, top - 410f);
            return;
        }

        // Both columns centred together: the scaled banner column, a gap, the list.
        var sideWidth = RowSize.X * SideScale;
        var listWidth = RowSize.X + 20f;
        var left = -(sideWidth + ColumnGap + listWidth) / 2f;
        var sideX = left + (sideWidth / 2f);
        Place(_header, new Vector2(sideX, top - 20f - (120f * SideScale)), SideScale);
        Place(_login, new Vector2(sideX, top - 20f - (300f * SideScale)), SideScale);
        invite.AnchorMin = invite.AnchorMax = new Vector2(0.5f, 1f);
        invite.AnchoredPosition = new Vector2(sideX, top - 20f - (440f * SideScale));
        invite.LocalScale = new Vector3(SideScale, SideScale, 1f);
        var listLeft = left + sideWidth + ColumnGap;
        _listArea.OffsetMin = new Vector2(listLeft, TabBarHeight + 20f);
        _listArea.OffsetMax = new Vector2(listLeft + listWidth, top - 20f);
    }

    private static void Place(RectTransform node, Vector2 at, float scale)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1f);
        node.AnchoredPosition = at;
        node.LocalScale = new Vector3(scale, scale, 1f);
    }

    private void Build(RectTransform root)
    {
        var header = ShellArt.Node(root, "Header", new Vector2(RowSize.X, 240f));
        _header = header;
        header.AnchorMin = header.AnchorMax = new Vector2(0.5f, 1f);
        header.AnchoredPosition = new Vector2(0f, -StartTopPanel.BarHeight - 140f);
        Banner = RankFriendsBannerController.Create(header);
        Banner.Root.SetActive(false);

        var login = ShellArt.Node(root, "Login", new Vector2(RowSize.X, 120f));
        _login = login;
        login.AnchorMin = login.AnchorMax = new Vector2(0.5f, 1f);
        login.AnchoredPosition = new Vector2(0f, -StartTopPanel.BarHeight - 330f);
        ShellArt.Image(login, "panel_dark", new Color(1f, 1f, 1f, 0.8f));
        var note = ShellArt.Node(login, "SignInNote", new Vector2(RowSize.X - 60f, 100f));
        SignInNote = ShellArt.Label(note, "", 28f, ShellArt.TextLight);
        SignInNote.ResizeTextForBestFit = true;
        SignInNote.ResizeTextMinSize = 16;
        SignInNote.ResizeTextMaxSize = 28;
        UtilityLogic.SetTextManyLanguage(SignInNote, SignInUnavailableText);
        LoginBtn = ShellArt.CaptionButton(login, "LoginBtn", new Vector2(420f, 96f), "button_blue", LanguageConfig.It.Get(LoginButtonText), 34f);
        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(LoginBtn)!, LoginButtonText);
        LoginBtn.RectTransform.SetActive(false);
        var toggleNode = ShellArt.Node(login, "ConnectedToggle", new Vector2(72f, 72f));
        toggleNode.AnchorMin = toggleNode.AnchorMax = new Vector2(1f, 0.5f);
        toggleNode.AnchoredPosition = new Vector2(-60f, 0f);
        ShellArt.Image(toggleNode, "toggle_box");
        var check = ShellArt.Stretched(toggleNode, "Check");
        ConnectedToggle = toggleNode.AddComponent<Toggle>();
        ConnectedToggle.Graphic = ShellArt.Image(check, "icon_check");
        ConnectedToggle.Interactable = false;
        toggleNode.SetActive(false);

        // The list takes the height between the banner and the invite button, whatever the window's shape.
        var listArea = ShellArt.Stretched(root, "List");
        _listArea = listArea;
        listArea.AnchorMin = new Vector2(0.5f, 0f);
        listArea.AnchorMax = new Vector2(0.5f, 1f);
        listArea.OffsetMin = new Vector2(-(RowSize.X + 20f) / 2f, BottomReserve);
        listArea.OffsetMax = new Vector2((RowSize.X + 20f) / 2f, -StartTopPanel.BarHeight - 410f);

        LoggingInPanel = ShellArt.Stretched(listArea, "LoggingIn");
        UtilityLogic.SetTextManyLanguage(ShellArt.Label(LoggingInPanel, "", 36f, ShellArt.TextLight), LoggingInText);

        LoggedInPanel = ShellArt.Stretched(listArea, "LoggedIn");
        var view = ShellArt.Stretched(LoggedInPanel, "Scroll");
        view.AddComponent<Mask>();
        ShellArt.Image(view, "white", new Color(0f, 0f, 0f, 0.2f), raycast: true);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = view.CreateChild("Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = new Vector2(10f, 0f);
        scroll.Content = content;
        scroll.Viewport = view;
        var template = view.CreateChild("Template");
        template.SizeDelta = RowSize;
        FriendList = content.AddComponent<LoopListContent>();
        FriendList.direction = LoopListContent.Direction.Vertical;
        FriendList.m_Page = new Vector2(MathF.Ceiling(ListHeight / RowSize.Y), 1f);
        FriendList.m_BufferNo = 2;
        FriendList.CellPrefab = template.AddComponent<RankFriendItem>();
        FriendList.CellFactory = p => RankFriendItem.Create(p, this);

        NoFriendsPanel = ShellArt.Stretched(LoggedInPanel, "NoFriends");
        var noFriends = ShellArt.Label(NoFriendsPanel, "", 36f, ShellArt.TextLight);
        UtilityLogic.SetTextManyLanguage(noFriends, NoFriendsText);

        InviteBtn = ShellArt.CaptionButton(root, "InviteBtn", new Vector2(480f, 110f), "button_green", LanguageConfig.It.Get(InviteButtonText), 38f);
        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(InviteBtn)!, InviteButtonText);
        InviteBtn.RectTransform.AnchorMin = InviteBtn.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        InviteBtn.RectTransform.AnchoredPosition = new Vector2(0f, TabBarHeight + 75f);
    }

    /// <summary>One friend as the list holds it.</summary>
    public sealed class FriendData(IApiFriend apiFriend)
    {
        public IApiFriend apiFriend { get; } = apiFriend;
    }
}

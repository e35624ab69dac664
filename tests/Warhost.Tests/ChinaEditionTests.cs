/*
 * Runs the composed game headless with the China rules on and checks who may play and spend, from
 * the first-run panel through the ID pop-up to the age rules. The constructor swaps two static
 * members of ChinaIDCheck, so requests go to the nested IdService, and Dispose puts the old ones
 * back. A typical test starts the game, queues answers on _service, drives the pop-up through
 * Confirm, then reads the tip text, the recorded requests and ChinaIDValidation.It. An answer must
 * be queued before the Confirm that will use it.
 */
using System.Net;
using Warhost.Battle;
using Warhost.Game.Tests.Player;
using Warhost.Services;
using Warhost.Ui.Popups;
using Warhost.Ui.Settings;

namespace Warhost.Tests;

/// <summary>The China edition as <c>--china-edition</c> starts it: the first-run choice, the ID check against an in-memory service, the minors' rules.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ChinaEditionTests : IDisposable
{
    /// <summary>
    /// Digits 7 to 14 hold the birth date, 2012-01-01, so the holder is 14 on the game's first day,
    /// 1 June 2026, and falls in age8_16.
    /// </summary>
    private const string MinorId = "110105201201010015";
    private const string AccessCode = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Field initialisers run before the constructor body, so the two fields below capture the
    /// static values as they were before this test replaced them.
    /// </summary>
    private readonly IdService _service = new();
    private readonly ChinaIDServiceSettings _previousSettings = ChinaIDCheck.Settings;
    private readonly HttpClient _previousHttp = ChinaIDCheck.Http;

    public ChinaEditionTests()
    {
        ChinaIDCheck.Settings = new ChinaIDServiceSettings("https://idcard.test", AccessCode);
        ChinaIDCheck.Http = new HttpClient(_service);
    }

    /// <summary>
    /// The settings and the client are static and outlive the test, so without this a later test
    /// would talk to this instance's IdService.
    /// </summary>
    public void Dispose()
    {
        ChinaIDCheck.Settings = _previousSettings;
        ChinaIDCheck.Http = _previousHttp;
    }

    /// <summary>
    /// No server is given, so start-up runs offline. The clock stands at noon in UTC whatever the
    /// machine's zone, which is why advancing it ten hours lands on 22:00.
    /// </summary>
    private static ComposedGame Start(bool china = true) => ComposedGame.StartToMenu(new ComposedGame.Options
    {
        ChinaEdition = china,
        Clock = new FakeClock(ComposedGame.Start) { Zone = TimeZoneInfo.Utc },
    });

    /// <summary>
    /// Looks only at the topmost live pop-up: the result is null when that one is of another type,
    /// even if a T lies beneath it. Destroyed children can still be in the list, so they are passed
    /// over. The menu must exist already.
    /// </summary>
    private static T? Top<T>(ComposedGame game)
        where T : PopupPanelBase =>
        game.Menu!.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<T>();

    /// <summary>
    /// Fills in the form as a player would and returns once the check no longer blocks. An entry
    /// refused without a request returns straight after the tap; a check still blocking after 300
    /// frames fails the test with a TimeoutException.
    /// </summary>
    private static void Confirm(ComposedGame game, ChinaIDInputPopup popup, string id, string name)
    {
        popup.IDInputField.Text = id;
        popup.NameInputField.Text = name;
        game.Tap(popup.ConfirmBTN.RectTransform);
        game.RunUntil(() => !popup.Check.Blocking, 300);
    }

    [Fact]
    public void The_china_editions_real_name_state_is_the_purchase_buttons_spending_gate()
    {
        using var game = Start();
        var validation = ChinaIDValidation.It!;
        var gate = Assert.IsAssignableFrom<Shop.ISpendingGateSource>(Shop.IAPCallBack.GateSource);
        // The shop must hold the very object that the ID check updates; a copy would go on
        // reporting the player as unverified after the changes below.
        Assert.Same(validation, gate);
        Assert.True(gate.GateOn);
        Assert.False(gate.IsBindingChinaID);

        // Sets the state directly, without the pop-up, so only the link between the validation and
        // the shop's gate is tested here.
        validation.SetAgeSegment(ChinaIDValidation.AgeSegment.age8_16);
        validation.SetIsBindingChindID();
        Assert.Equal((true, (int)ChinaIDValidation.AgeSegment.age8_16), (gate.IsBindingChinaID, gate.AgeSegment));
    }

    [Fact]
    public void The_standard_edition_has_no_real_name_rules_at_all()
    {
        using var game = Start(china: false);

        Assert.False(ForChinaGOV.IsChinaVersion());
        Assert.Null(ChinaIDValidation.It);
        Assert.Null(Shop.IAPCallBack.GateSource);
        Assert.Null(Top<ChinaPersonalIDValidationLoginPanel>(game));
        // The missing key shows that the first-run choice was not recorded either, which a panel
        // merely hidden from view would not prove.
        Assert.False(game.Host.Preferences.HasKey(ChinaIDValidation.LoginPanelKey));
    }

    [Fact]
    public void A_minor_verifies_from_the_first_run_choice_and_is_locked_out_from_ten_at_night_in_the_menu()
    {
        using var game = Start();
        var panel = Assert.IsType<ChinaPersonalIDValidationLoginPanel>(Top<ChinaPersonalIDValidationLoginPanel>(game));
        game.Tap(panel.shimingrenzhengBtn.RectTransform);
        var popup = Assert.IsType<ChinaIDInputPopup>(ChinaIDInputPopup.It);
        // The source tells where the pop-up was opened from: 2 for this first-run panel, while the
        // settings test below expects 4 and the forced check 1.
        Assert.Equal(2, popup.Check.source);
        Assert.True(popup.ExitBtn!.RectTransform.ActiveSelf);

        // Seventeen characters, one short of a full ID, must be refused on the device. No answer
        // is queued, and the empty request list proves that nothing was sent.
        Confirm(game, popup, MinorId[..17], "张三");
        Assert.Equal(ChinaIDCheck.WrongId, popup.Tips.Text);
        Assert.Empty(_service.Requests);

        _service.Answers.Enqueue((HttpStatusCode.OK, """{"status":"01","msg":"一致"}"""));
        // Read before the check, so that the count can be compared once the reward has been
        // granted.
        var chests = ResourceManager.Player.ChestBoxCounts.Value[2];
        Confirm(game, popup, MinorId, "张三");
        game.Frames(3);

        var request = Assert.Single(_service.Requests);
        // The name travels as percent-encoded UTF-8, three bytes for each of its two characters.
        // AbsoluteUri keeps the escapes, so the text compares exactly.
        Assert.Equal("https://idcard.test/idcard?idCard=" + MinorId + "&name=%E5%BC%A0%E4%B8%89", request.Uri);
        Assert.Equal("APPCODE " + AccessCode, request.Authorization);
        var validation = ChinaIDValidation.It!;
        Assert.Equal((true, true, ChinaIDValidation.AgeSegment.age8_16), (validation.IsBindingChinaID, validation.IsMinors, validation.ageSegment));
        Assert.Null(ChinaIDInputPopup.It);
        var success = Top<PublicPopupPanel>(game)!;
        Assert.Equal((ChinaIDCheck.VerifiedTitle, ChinaIDCheck.MinorMessage), (success.TitleT.Text, success.DescT.Text));
        Assert.Equal(chests, ResourceManager.Player.ChestBoxCounts.Value[2]); // granted and opened at once
        // The access code has to go out in the request header but must not appear in any log line.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(AccessCode, StringComparison.Ordinal));

        // Noon: no lock-out. At 22:00 the next check in the menu locks the minor out, and again every ten seconds.
        game.Frames(330);
        Assert.DoesNotContain(game.Menu!.PopupPanelOverlayRoot.Children, c => c.GetComponent<PublicPopupPanel>() is { } p && p.TitleT.Text == ChinaIDValidation.BarredTitle);
        // Frames do not move the wall clock, so the jump from 12:00 to 22:00 happens here and the
        // frames that follow only give the periodic check time to run.
        game.Advance(TimeSpan.FromHours(10));
        game.Frames(330);
        var barred = game.Menu.PopupPanelOverlayRoot.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<PublicPopupPanel>()).OfType<PublicPopupPanel>()
            .Where(p => p.TitleT.Text == ChinaIDValidation.BarredTitle).ToList();
        Assert.NotEmpty(barred);
        Assert.Equal(ChinaIDValidation.BarredMessage(3), barred[0].DescT.Text);
        // A missing exit button and a hidden one both pass: what matters is that the player is
        // offered no way to close the message.
        Assert.False(barred[0].ExitBtn?.RectTransform.ActiveSelf ?? false);
        var count = barred.Count;
        game.Frames(300);
        // Earlier messages stay alive under the new one, so a repeated check shows up as a higher
        // count.
        Assert.True(game.Menu.PopupPanelOverlayRoot.Children.Count(c => !c.IsDestroyed && c.GetComponent<PublicPopupPanel>() is { } p && p.TitleT.Text == ChinaIDValidation.BarredTitle) > count);
    }

    [Fact]
    public void A_pop_up_takes_three_answers_and_a_run_eight_requests_and_failures_say_network_problem()
    {
        using var game = Start();
        // The first-run panel is closed first, so the pop-up under test is opened directly and not
        // from that choice.
        Top<ChinaPersonalIDValidationLoginPanel>(game)!.Close();
        ChinaIDValidation.ShowValidationPopup(4, true);
        var popup = ChinaIDInputPopup.It!;
        for (var i = 0; i < 3; i++)
        {
            _service.Answers.Enqueue((HttpStatusCode.OK, """{"status":"02","msg":"信息不匹配"}"""));
            Confirm(game, popup, MinorId, "张三");
            Assert.Equal("信息不匹配", popup.Tips.Text);
        }

        // The fourth try in the same pop-up is refused before anything is sent: no answer is
        // queued for it and the request count stays at 3.
        Confirm(game, popup, MinorId, "张三");
        Assert.Equal(ChinaIDCheck.TryLater, popup.Tips.Text);
        Assert.Equal(3, _service.Requests.Count);

        // A new pop-up starts its own count; the run's count goes on. Server errors and silence are network problems.
        popup.Close();
        ChinaIDValidation.ShowValidationPopup(3, true);
        popup = ChinaIDInputPopup.It!;
        // Three kinds of failure: an error status, no answer at all, and a success status whose
        // body is not JSON. They use up tries as well, taking the run's total from 3 to 6.
        foreach (var (status, body) in ((HttpStatusCode, string)[])[(HttpStatusCode.InternalServerError, "{}"), (0, ""), (HttpStatusCode.OK, "not json")])
        {
            _service.Answers.Enqueue((status, body));
            Confirm(game, popup, MinorId, "张三");
            Assert.Equal(ChinaIDCheck.NetworkProblem, popup.Tips.Text);
        }

        popup.Close();
        ChinaIDValidation.ShowValidationPopup(4, true);
        popup = ChinaIDInputPopup.It!;
        // Two more requests make 3 + 3 + 2 = 8. This pop-up has used only two of its three tries,
        // so the refusal that follows can come only from the run's limit.
        for (var i = 0; i < 2; i++)
        {
            _service.Answers.Enqueue((HttpStatusCode.OK, """{"status":"02","msg":"信息不匹配"}"""));
            Confirm(game, popup, MinorId, "张三");
        }

        Confirm(game, popup, MinorId, "张三");
        Assert.Equal(ChinaIDCheck.TooOften, popup.Tips.Text);
        Assert.Equal(8, _service.Requests.Count);
        Assert.False(ChinaIDValidation.It!.IsBindingChinaID);

        // Closing the pop-up tells about guest mode.
        game.Tap(popup.ExitBtn!.RectTransform);
        Assert.Equal(ChinaIDInputPopup.YoukeMessage, Top<PublicPopupPanel>(game)!.DescT.Text);
    }

    [Fact]
    public void An_id_whose_birth_date_is_no_date_is_refused_even_when_the_service_says_it_matches()
    {
        using var game = Start();
        Top<ChinaPersonalIDValidationLoginPanel>(game)!.Close();
        ChinaIDValidation.ShowValidationPopup(4, true);
        var popup = ChinaIDInputPopup.It!;
        _service.Answers.Enqueue((HttpStatusCode.OK, """{"status":"01","msg":"一致"}"""));

        // The birth date reads 2008-02-30, a day that does not exist. The length is right and the
        // queued answer reports a match, so the date is the only ground for refusal.
        Confirm(game, popup, "110105200802300015", "张三");

        Assert.Equal(ChinaIDCheck.WrongId, popup.Tips.Text);
        Assert.False(ChinaIDValidation.It!.IsBindingChinaID);
        // The same pop-up stays open, so the player can correct the entry.
        Assert.Same(popup, ChinaIDInputPopup.It);
    }

    [Fact]
    public void The_settings_offer_the_entry_and_a_guest_must_verify_after_sixty_minutes_of_play_with_no_way_to_close()
    {
        using var game = Start();
        Top<ChinaPersonalIDValidationLoginPanel>(game)!.Close();
        game.Tap(game.Menu!.StartPanel!.StartTopPanel.SettingBtn.RectTransform);
        var settings = SettingPopupPanel.It!;
        Assert.True(settings.ChinaIDBtn.RectTransform.ActiveInHierarchy);
        game.Tap(settings.ChinaIDBtn.RectTransform);
        Assert.Equal(4, ChinaIDInputPopup.It!.Check.source);
        ChinaIDInputPopup.It.Close();
        game.Frames(2);

        // Replacing the delegate sets the played time without playing it. 59 minutes must open
        // nothing and 60 must open the pop-up, so the limit itself counts as reached.
        ChinaIDValidation.It!.PlayedLifetimeMinutes = static () => 59;
        game.Frames(5);
        Assert.Null(ChinaIDInputPopup.It);
        ChinaIDValidation.It.PlayedLifetimeMinutes = static () => 60;
        game.Frames(5);

        var popup = Assert.IsType<ChinaIDInputPopup>(ChinaIDInputPopup.It);
        Assert.Equal(1, popup.Check.source);
        Assert.False(popup.ExitBtn!.RectTransform.ActiveSelf);
    }

    /// <summary>The ID-check service: answers in order; a status of 0 is no answer at all.</summary>
    private sealed class IdService : HttpMessageHandler
    {
        public Queue<(HttpStatusCode Status, string Body)> Answers { get; } = new();

        public List<(string Uri, string? Authorization)> Requests { get; } = [];

        /// <summary>
        /// Records the request before choosing the answer, so failed calls count in Requests too.
        /// With no answer queued, Dequeue throws InvalidOperationException.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Requests)
            {
                Requests.Add((request.RequestUri!.AbsoluteUri, request.Headers.TryGetValues("Authorization", out var values) ? values.Single() : null));
            }

            var (status, body) = Answers.Dequeue();
            // The literal 0 converts to any enum type, so it can mark "no answer" without clashing
            // with a real HTTP status.
            if (status == 0)
            {
                throw new HttpRequestException("no route to the service");
            }

            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }
}

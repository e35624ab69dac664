using Warhost.Backend;
using Warhost.Battle;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Routines;

namespace Warhost.Services;

// The last battle's fields, battle_complete, the tutorial funnel, the reward events and the start-up routine.
public sealed partial class DeltaDNAMgr
{
    /// <summary>The preference of the "newPlayer" sent without an attribution.</summary>
    public const string NewPlayerWithoutAttributionKey = "defaultNewPlayerEvent2";

    /// <summary>The preference of the "newPlayer" sent with an attribution.</summary>
    public const string NewPlayerWithAttributionKey = "defaultNewPlayerEvent1";

    /// <summary>The category of a level-track reward.</summary>
    public enum resource_category
    {
        normal = 0,
        crusader = 1,
    }

    public static string battle_outcome { get; set; } = "";

    public static int army_size { get; set; }

    public static int ranking { get; set; }

    public static int battle_duration { get; set; }

    public static int battle_experience { get; set; }

    public static string battle_gold_earned { get; set; } = "0";

    /// <summary>The finished battle with the fields set by the result screen; the AI kill count starts again.</summary>
    public static void battle_complete(bool watched_rv)
    {
        if (DeltaDNAStarted)
        {
            var parameters = Skills(HeroType(Identity(Balances())))
                .Add("battle_duration", battle_duration)
                .Add("ranking", ranking)
                .Add("battle_experience", battle_experience)
                .Add("battle_gold_earned", battle_gold_earned)
                .Add("battle_duration_available", ResourceManager.It?.GameTime ?? ResourceManager.DefaultGameTime)
                .Add("army_size", army_size)
                .Add("battle_outcome", battle_outcome)
                .Add("watched_rv", watched_rv)
                .Add("ai_killed", KillAICount)
                .AddLiveOps();
            Record("battle_complete", parameters);
        }

        Interlocked.Exchange(ref _killAICount, 0);
    }

    /// <summary>A rewarded ad's reward was earned (false) or the ad failed to show (true).</summary>
    public static void rewarded_video(string video_location, bool is_ad_view_fail)
    {
        if (DeltaDNAStarted)
        {
            Record("rewarded_video", HeroType(Balances().Add("video_location", video_location).Add("is_ad_view_fail", is_ad_view_fail)).AddLiveOps());
        }
    }

    public static void rank_reward(int rankLevel, string resource_name, int resource_quantity, resource_category resource_category, bool if_crusader_pass)
    {
        if (DeltaDNAStarted)
        {
            Record("rank_reward", Balances().Add("rank_level", rankLevel).Add("resource_name", resource_name)
                .Add("resource_quantity", resource_quantity).Add("resource_category", resource_category.ToString())
                .Add("if_crusader_pass", if_crusader_pass).AddLiveOps());
        }
    }

    /// <summary>A tutorial milestone of the main funnel, with whole seconds since the application started.</summary>
    public static void ftue_flow(int step, string desc, bool ftue_complete, string outcome)
    {
        if (DeltaDNAStarted)
        {
            var seconds = EngineHost.HasCurrent ? (int)EngineHost.Current.Clock.UnscaledTime : 0;
            Record("ftue_flow", Balances().Add("ftue_name", "main").Add("ftue_version", 4).Add("ftue_step", step)
                .Add("ftue_step_name", desc).Add("ftue_outcome", outcome).Add("ftue_complete", ftue_complete).Add("ftue_duration", seconds));
        }
    }

    /// <summary>The social login succeeded from the friends page.</summary>
    public static void facebook_connect()
    {
        if (DeltaDNAStarted)
        {
            Record("facebook_connect", Balances());
        }
    }

    /// <summary>The real-name pop-up opened ("null"), a verification was refused (the service's message) or succeeded ("success").</summary>
    public static void china_id_validation(int source, int age_segment, string server_response_code)
    {
        if (DeltaDNAStarted)
        {
            Record("china_id_validation", new AnalyticsParameters().Add("popup_source", source)
                .Add("total_played_life_time", AnalyticsMgr.TotalPlayedLifeTime).Add("age_segment", age_segment)
                .Add("server_response_code", server_response_code));
        }
    }

    /// <summary>An experiment answer arrived; the treatment group goes before the answer.</summary>
    public static void gametune_answer(string question_name, string answer, string treatment_group)
    {
        if (DeltaDNAStarted)
        {
            Record("gametune_answer", new AnalyticsParameters().Add("question_name", question_name).Add("treatment_group", treatment_group)
                .Add("answer", answer));
        }
    }

    /// <summary>The sender as a fresh process has it: not started, with no attribution and no battle counted.</summary>
    internal static void ResetForRun()
    {
        DeltaDNAStarted = false;
        AdjustChannel = "";
        AdjustCampaign = "";
        Interlocked.Exchange(ref _killAICount, 0);
    }

    protected override void OnCreated() => ResetForRun();

    protected override void OnStart() => StartRoutine(StartSender());

    protected override void OnDestroyed() => DeltaDNAStarted = false;

    /// <summary>Starts sending, the new-player and experiment routines, and the opening balances once start-up is done.</summary>
    private System.Collections.IEnumerator StartSender()
    {
        DeltaDNAStarted = true;
        StartRoutine(NewPlayer());
        StartRoutine(SendAB());
        yield return new WaitUntil(static () => VLMStartup.Instance is { startUpDone: true });
        game_open_balances();
    }

    /// <summary>At most one "newPlayer" per install without an attribution and one with it.</summary>
    private static System.Collections.IEnumerator NewPlayer()
    {
        if (!DeltaDNAStarted)
        {
            yield break;
        }

        while (AdjustChannel.Length == 0 && EngineHost.Current.Clock.UnscaledTime < Warhost.Player.GameConst.MaxWaitingTimeOnLoadingPage)
        {
            yield return null;
        }

        var preferences = EngineHost.Current.Preferences;
        string channel, campaign;
        if (AdjustChannel.Length == 0)
        {
            if (preferences.HasKey(NewPlayerWithoutAttributionKey))
            {
                yield break;
            }

            preferences.SetInt(NewPlayerWithoutAttributionKey, 1);
            (channel, campaign) = ("no_network", "no_network");
        }
        else
        {
            if (preferences.HasKey(NewPlayerWithAttributionKey))
            {
                Log.Info(AnalyticsMgr.LogCategory, "not first launch");
                yield break;
            }

            preferences.SetInt(NewPlayerWithAttributionKey, 1);
            Log.Info(AnalyticsMgr.LogCategory, "Sending 'newPlayer' eventAdjustChannel:" + AdjustChannel + " AdjustCampaign:" + AdjustCampaign);
            (channel, campaign) = (AdjustChannel, AdjustCampaign.Length == 0 ? "null" : AdjustCampaign);
        }

        Record("newPlayer", new AnalyticsParameters().Add("acquisitionChannel", channel).Add("campaign", campaign).Add("package_name", PackageName));
    }

    private static System.Collections.IEnumerator SendAB()
    {
        while (string.IsNullOrEmpty(experiment_group))
        {
            yield return null;
        }

        ab_test();
    }
}

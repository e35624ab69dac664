/*
 * Finds the mutable static members of one assembly by reflection and compares them with a
 * hand-kept list. Groups holds the list by reason, and Allowed flattens it into a lookup by
 * "Type.Member" name. MutableStatics walks the types, drops generated ones through IsGenerated,
 * asks IsMutableCollection whether a readonly field still counts, and builds names with TypeName,
 * so the entries must be spelled the way TypeName spells them. The comparison runs both ways: a
 * found name that is not listed fails, and so does a listed name that is gone although its type
 * still exists.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Warhost.Battle;

namespace Warhost.Window.Tests;

/// <summary>
/// Every piece of mutable static state in the rules assembly, each with the reason it is process-wide. Battle state
/// belongs to the battle world (two worlds in one process must not share it), so none of it may appear here: a new
/// static fails until it is moved where it belongs or listed with its reason.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>
    /// An entry is the type as TypeName prints it, a dot, and the field or property name. A generic
    /// type keeps its arity mark, as in BConfig`2._instance; a nested type follows its outer type,
    /// as in TableCheck.SetRules.SlotOrder; no namespace appears. Auto-properties go by the
    /// property's name, not the backing field's. A member may stand in one group only. The test
    /// does not judge the reason, so check that it holds for any member you add to a group.
    /// </summary>
    private static readonly (string Reason, string[] Members)[] Groups =
    [
        (
            "a fixed lookup table the code never writes (kept as an array or list for indexing)",
            [
                "ABConfigStartupTask.KnownSets", "AdsCountControl.Caps", "AIArg.Columns", "AnalyticsBlocks.SentTotals",
                "AnalyticsMgr.RankTokens", "ConvertTools.ChineseUnits", "ConvertTools.RomanDigits", "ConvertTools.Suffixes",
                "DailyDealPacks.fallBackPacks", "EnchantmentUIConfig.CellColumns", "BattleResultRules.EnergyFlashSaleOffers",
                "EngineLogger.LeftOut", "GameTuneStartupTask.UserAttributesProvider.Totals", "GDRPManager.Captions",
                "HttpImageHelper.PngSignature", "ItemBarLoadout.Defaults", "ItemTexts.QualityColors",
                "LanguageConfig.SupportedLanguages", "LanguageConfig.SupportedOrder", "LiveOpController.ConfigKeys",
                "LiveOpController.DevScheduleKeys", "LiveOpController.ScheduleKeys", "PlayerData.MilestoneLevels",
                "RecruitTeamSystem.BonusKindWeights", "RecruitTeamSystem.KindSounds", "RuneItem.PercentFixProps",
                "SavedProfile.ArmyCollections", "ShopRewardText.ChestNameTexts", "TableCheck.SetRules.AllItemList",
                "TableCheck.SetRules.FixedOffers", "TableCheck.SetRules.FixedProductNames", "TableCheck.SetRules.SlotOrder",
                "TableTuning.MultiplierFields", "TeamPowerComputeSystem.QualityFactors", "TextFormatting.RomanNumerals", "WarHornSkillSystem.KindWeights",
            ]),
        (
            "the loaded tables of the process: each table object and the set it was loaded from, shared by menus and every battle",
            [
                "BattleConfig.it", "BConfig`2._instance", "BConfig`2.lastInitConfigID", "BConfig`2.lastLoadReport",
                "CensorWordsTools._it", "LanguageConfig._currentLanguage", "LanguageConfig.Preferences", "ServerConfig.Cached",
                "ServerConfig.DataFolder", "TableRegistry.NewLanguageTable", "TableRegistry.SharedLanguageTable",
                "TableStartup._checkedSet", "TableStartup._preload", "TableStartup._sharedLoads", "TableTuningRules._retuning",
                "Utility.AorB",
            ]),
        (
            "the process-wide service registry and the engine-side singletons of the scene (one per process, found by the views)",
            [
                "AutoPlayController.It", "ChinaIDValidation.It", "Dispatcher._Singleton", "BattleResultRules.It", "GameCenterMgr.It",
                "GDRPManager.It", "GuideControl.It", "HttpImageHelper.Inst", "Joystick.It", "MonoBehaviorEvents._live",
                "NetworkTime.instance", "ResourceManager.It", "ServicesManager._instances", "ServicesManager._order",
                "SingleTon`1._instance", "SingleTonMono`1._instance", "VLMStartup.Instance",
            ]),
        (
            "object pools shared by the process; they hold only idle objects, never a battle's live state",
            [
                "ArrayObjectPool`1._Arrays", "GameObjectPool._AllInstances", "GameObjectPool._LinkedListNodes",
                "GameObjectPool._PoolLookup", "ObjectPool`1.ObjectsAvailable",
            ]),
        (
            "the game-server connection and its local record store: one per process, across battles and profiles",
            [
                "Database._EditQueue", "Database._environmentName", "Database._LoadedAssetReference", "Database._Pauses",
                "Database._persistentDataPath", "Database._TimePaused", "Database._TimeUnpaused", "Database.Now",
                "Database.ReadResource", "Database.Server", "LoggerExtensions.Sources", "LogglyConfig._dev",
                "LogglyConfig._live", "LogglyConfig._local", "NakamaController._AuthenticatedOnceThisSession",
                "NakamaController._Authenticating", "NakamaController._authRun", "NakamaController._AuthToken",
                "NakamaController._Connection", "NakamaController._deviceId", "NakamaController._dropRequested",
                "NakamaController.Account", "NakamaController.Client", "NakamaController.MissingFunctions",
                "NakamaController.Reachability", "NakamaController.ReportedFailures", "NakamaController.Server",
                "NakamaController.Session", "NakamaController.Socket", "NakamaSystemStorage.CreateHttpClient",
                "SaveDataManager.DontUseServer",
            ]),
        (
            "a platform service the composition installs once (adverts, store, sign-in, notifications, clipboard, settings outputs)",
            [
                "AnalyticsMgr.Sink", "AwardCrediting.ChestOpener", "ChinaIDCheck.Http", "ChinaIDCheck.Settings",
                "ClipboardExtension.Clipboard", "DeltaDNAMgr.RunningLiveOps", "GameCenter.Platform", "GameSetting.Outputs",
                "GetLocationByIPAddress.Http", "IAPCallBack.GateSource", "LocalNotify.Service",
                "RewardedAds.OfflinePacksOffer", "RewardedAds.Provider", "Utility._device", "Utility._deviceLevel",
            ]),
        (
            "start-up answers of the process: the table-set experiment, the tuning experiment and the player's region",
            [
                "ABServerInit.AppVersion", "ABServerInit.DebugBuild", "ABServerInit.DeveloperPreferences",
                "ABServerInit.Experiment_group", "ABServerInit.InitializeCalled", "ABServerInit.Service",
                "ABServerInit.VariableService_Done", "ABServerInit.VariableValue", "AdjustMgr._subscribed",
                "AdjustMgr.attribution", "AdjustMgr.isInitialized", "DeltaDNAMgr.AdjustCampaign", "DeltaDNAMgr.AdjustChannel",
                "DeltaDNAMgr.DeltaDNAStarted", "DeltaDNAMgr.experiment_group", "FirebaseManager.LinkConfig",
                "GameTuneStartupTask.getAnswerDone", "GameTuneStartupTask.ReceivedAnswers", "GameTuneStartupTask.Service",
                "GameTuneStartupTask.Tuning", "GetLocationByIPAddress.Address",
            ]),
        (
            "analytics figures kept between reports; the battle's own are copied in when it ends and read by the next report",
            [
                "AnalyticsMgr._castSpellCount", "AnalyticsMgr._gameOverCount", "AnalyticsMgr._killAICount",
                "AnalyticsMgr._totalHeroLevel", "AnalyticsMgr.KillSoldierCounts", "AnalyticsMgr.OpenAppCount",
                "AnalyticsMgr.OpenAppDaysCount", "AnalyticsMgr.RecruitCompleteCounts", "AnalyticsMgr.TotalPlayedLifeTime",
                "DeltaDNAMgr._killAICount", "DeltaDNAMgr.army_size", "DeltaDNAMgr.battle_duration",
                "DeltaDNAMgr.battle_experience", "DeltaDNAMgr.battle_gold_earned", "DeltaDNAMgr.battle_outcome",
                "DeltaDNAMgr.ranking",
            ]),
        (
            "the session's menu-side counters and offers (adverts watched, caps, the season and live event shown, offline gold), not a battle's",
            [
                "AdsCountControl.ClearCount", "AdsCountControl.Current_RVs_Count", "AdsCountControl.Initialized",
                "AdsCountControl.OpenAppDaysCount", "AdsCountControl.RVs_MaxCountDic", "AdsCountControl.Spender",
                "ChinaIDCheck.ChinaIDRequestTimes", "FactionPurchase.Cost", "FactionPurchase.FactionIndex",
                "GameCenter._GameCenterLocalAuthSuccess", "GameCenter._GameCenterSig",
                "GameCenter._LocalAuthenticateCompleted", "GameCenter._OnLocalAuthenticateResultCompleted",
                "GameCenterMgr.BundleIdentifier", "GameCenterMgr.UseLocalData", "GameCenterMgr.Week_Rank",
                "GameCenterMgr.Week_Score", "GameCenterMgr.WeekRankingList", "LiveOpController.Current",
                "LocalNotify.CleanCount", "LocalNotify.ScheduleCount", "OfflineGoldAward.OfflineGoldLasClaimed",
                "RewardedAds.WatchedCount", "SeasonInfo.Current",
            ]),
        (
            "the edition's and the player's settings, read by menus and battles alike (China edition switches, links, display and input settings)",
            [
                "ForChinaGOV._chinaEdition", "ForChinaGOV.battlefieldtext", "ForChinaGOV.ConfigReceived", "ForChinaGOV.FTUE",
                "ForChinaGOV.languageChange", "ForChinaGOV.Minors_iap", "ForChinaGOV.persionalidentityvalidation",
                "ForChinaGOV.SettingsUserInfo", "ForChinaGOV.teamheadui", "GameLinks.CommunityChat",
                "GameLinks.CommunityGroupNumber", "GameLinks.ForumPage", "GameLinks.PrivacyPolicy", "GameLinks.PublisherSite",
                "GameLinks.SocialPage", "GameLinks.StorePage", "GameLinks.SupportAddress", "GDRPManager._required",
                "Joystick.AutoFocusTeam", "SettingsRules.BattleUILevel", "SettingsRules.LanguageChangeAvailable",
                "Utility.SplitScreenTwoSideValue",
            ]),
        (
            "the screen's one camera and the memos of its view volume: pure functions of the camera, shared by the menu and every battle",
            [
                "BattleViewVolume._built", "BattleViewVolume._builtFor", "BattleViewVolume.Planes",
                "CameraFollowSystem._camera", "ManagedUtility.CameraPlanes", "Utility.lastFrame",
            ]),
        (
            "the pointer to the live battle world (only one lives at a time; each world's state is its own)",
            [
                "BattleWorld._current",
            ]),
        (
            "developer-tools switches (cheats board), compiled only into developer builds",
            [
                "Boss.AvailableTroopsIndex", "Boss.FreezeAI", "Boss.MapActive", "Boss.Pause", "Boss.Portrait",
                "Boss.PostProcessing", "Boss.Team3DUI", "Boss.TeamHeadUIEnabled", "Boss.UiEnabled",
            ]),
        (
            "the app's one game state (menu, matching, battle) that every screen follows",
            [
                "ResourceManager.CurrentState",
            ]),
        (
            "a thread's own scratch list, cleared before each use: it carries nothing from one search or world to the next",
            [
                "CanAttackCheckSystem._searchHits",
            ]),
        (
            "the tutorial's length, a field the design names; written by no code",
            [
                "GuideControl.totalGuideStep",
            ]),
    ];

    /// <summary>
    /// Must stay below Groups, because static field initializers run in textual order and this one
    /// reads it. ToDictionary throws on a repeated key, so a member listed twice makes the type's
    /// initialization fail, and the test with it. Ordinal comparison makes case count.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed =
        Groups.SelectMany(g => g.Members.Select(m => (m, g.Reason))).ToDictionary(e => e.m, e => e.Reason, StringComparer.Ordinal);

    [Fact]
    public void The_rules_hold_only_the_listed_mutable_statics()
    {
        // BattleWorld only picks the assembly; menu, server and settings code compiled into it is
        // inspected as well.
        var assembly = typeof(BattleWorld).Assembly;
        var found = MutableStatics(assembly).ToList();
        // A newly added static turns up here until it is listed or moved.
        var unlisted = found.Where(m => !Allowed.ContainsKey(m)).ToList();

        // A type compiled out of this build (the developer tools) leaves its entries unmatched, not stale.
        var types = assembly.GetTypes().Select(TypeName).ToHashSet(StringComparer.Ordinal);
        // An entry is stale when its member was not found although its type is in the build. The
        // type part is everything before the last dot, so TableCheck.SetRules.SlotOrder asks for
        // TableCheck.SetRules. Without a Boss type in the assembly, Boss.Pause is passed over;
        // with one, it is reported once Pause is removed or made a const.
        var stale = Allowed.Keys.Where(k => !found.Contains(k) && types.Contains(k[..k.LastIndexOf('.')])).Order(StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0, $"{unlisted.Count} mutable statics not listed:\n" + string.Join('\n', unlisted));
        Assert.True(stale.Count == 0, "listed but gone:\n" + string.Join('\n', stale));
    }

    /// <summary>Non-readonly static fields, static auto-properties with setters, and readonly statics that hold a
    /// mutable collection, named "Type.Member".</summary>
    internal static IEnumerable<string> MutableStatics(Assembly assembly)
    {
        // Private statics count as much as public ones, and DeclaredOnly lists a field under the
        // type that declares it. A generic type is met once, as its open definition, however many
        // closed forms the program uses.
        const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Sorting keeps the failure message in the same order from run to run, whatever order
        // reflection returns the types in.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            // Closure classes, for example, keep cached delegates in static fields that nobody
            // wrote by hand, so generated types are dropped whole.
            if (IsGenerated(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(Flags))
            {
                // A const is skipped as a literal, and a static readonly int is skipped because it
                // cannot be reassigned. A static readonly list is kept, since its contents can
                // still change. A field without readonly is kept whatever its type.
                if (field.IsLiteral || (field.IsInitOnly && !IsMutableCollection(field.FieldType)))
                {
                    continue;
                }

                var name = field.Name;
                // A get-only auto-property has a readonly backing field, so it gets this far only
                // when its type is a mutable collection; one with a setter always does.
                if (field.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    // An auto-property's backing field is reported by the property's name; other generated fields
                    // (cached lambdas and the like) are the compiler's, not ours.
                    var end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
                    if (end < 0 || name[0] != '<')
                    {
                        continue;
                    }

                    // For a property named It the field is "<It>k__BackingField": the suffix
                    // starts at index 3, and the slice 1..3 gives "It".
                    name = name[1..end];
                }

                names.Add($"{TypeName(type)}.{name}");
            }
        }

        return names;
    }

    /// <summary>
    /// Walks outwards through the declaring types, because a type nested in a generated one need
    /// not carry a mark itself. One sign on any level is enough, and the walk ends after the
    /// outermost type.
    /// </summary>
    private static bool IsGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            // A leading '<' marks names that C# source cannot spell. The namespace test catches
            // helper types emitted into the assembly under names such as
            // System.Runtime.CompilerServices; because of the dot in the prefix, a type directly
            // in System does not match. A type without a namespace does not match either.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')
                || (t.Namespace?.StartsWith("System.", StringComparison.Ordinal) ?? false))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Decides from the declared type alone, without looking at the value. The order matters:
    /// arrays are accepted, read-only kinds ruled out, and only then does the general interface
    /// test run.
    /// </summary>
    private static bool IsMutableCollection(Type type)
    {
        // Elements of an array can be written through a readonly field, so any array type counts.
        if (type.IsArray)
        {
            return true;
        }

        var ns = type.Namespace ?? "";
        // These have to be ruled out before the interface test, since ImmutableArray,
        // FrozenDictionary and ReadOnlyCollection implement collection interfaces and would
        // otherwise pass for mutable. The read-only wrappers are recognised by the start of their
        // name, and only when generic.
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal)
            || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal)
            || (type.IsGenericType && type.GetGenericTypeDefinition().Name.StartsWith("ReadOnly", StringComparison.Ordinal)))
        {
            return false;
        }

        // Both tests are needed: the generic Queue implements the non-generic ICollection but not
        // the generic one, and HashSet only the generic one. Append(type) covers a field declared
        // as the generic ICollection itself, because GetInterfaces does not include the type it is
        // called on.
        return typeof(ICollection).IsAssignableFrom(type)
            || type.GetInterfaces().Append(type).Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    /// <summary>
    /// The outermost type comes first, so a nested type reads
    /// GameTuneStartupTask.UserAttributesProvider, with a dot where reflection's full name has a
    /// plus. Changing this format means respelling the entries in Groups.
    /// </summary>
    private static string TypeName(Type type) =>
        type.DeclaringType is null ? type.Name : TypeName(type.DeclaringType) + "." + type.Name;
}

/*
 * Turns kill-message entities into battlefield texts, voices and, for kills by the player's team,
 * extra effects. OnUpdate calls ShowKillMessages once the change job has completed; it copies the
 * messages and hands each to ShowKillMessage, which looks up both teams and picks the lines.
 * Output goes through BattleViewQueues.Current, so without a battle world the sounds and texts are
 * skipped while the log line is still written. The message entities are left alone here; OnUpdate
 * queues their destruction afterwards.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Haptics;
using Warhost.Engine.Logging;

namespace LogicSystem;

public sealed partial class TeamStateChangeSystem
{
    public const int KillText = 11;
    public const int DiedText = 12;
    public const int StreakEndedText = 92;
    public const int KillCountText = 93;
    public const int ZonePoisonText = 119;

    /// <summary>Game-sound numbers of the kill-streak voices: first blood to legendary.</summary>
    public const int FirstKillVoice = 40;
    public const int LastKillVoice = 48;

    public const GameSFXType FirstBloodSound = GameSFXType.sfx_vo_first_blood;
    public const GameSFXType DestroyEnemyTeamSound = GameSFXType.destroyEnemyTeam;

    private static readonly Vector4 White = new(1f, 1f, 1f, 1f);

    private void ShowKillMessages()
    {
        if (_killMessages.CalculateEntityCount() == 0)
        {
            return;
        }

        var messages = _killMessages.ToComponentDataArray<KillMessageData>();
        try
        {
            var teams = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
            foreach (var message in messages.AsReadOnlySpan())
            {
                ShowKillMessage(message, teams, World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null);
            }
        }
        finally
        {
            messages.Dispose();
        }
    }

    /// <summary>The kill text, voice and, for the player's kills, the sound, haptic and highlight of one wiped-out team.</summary>
    public void ShowKillMessage(in KillMessageData message, ReadOnlySpan<TeamMap> teams, Entity myTeam)
    {
        // A blank message, with no kills and both entities at version 0, is dropped. One unset
        // entity alone is not enough, so a death without a known killer still gets its text.
        if (message.killedTeamKillNum == 0 && message.KilledTeam.Version == 0 && message.KillTeam.Version == 0)
        {
            return;
        }

        var killer = CopyDataSystem.FindTeamMap(message.KillTeam, teams);
        var killed = CopyDataSystem.FindTeamMap(message.KilledTeam, teams);
        var killerFound = !killer.entity.IsNull;
        var killedFound = !killed.entity.IsNull;
        var killedName = TeamName(killed.teamProperty.Index);
        // The null test matters: with no zone entity set, a null killer would otherwise equal it
        // and the death would be shown as poison.
        var fromPoison = !ZonePoisonEntity.IsNull && message.KillTeam == ZonePoisonEntity;
        if (killerFound && killedFound && !fromPoison)
        {
            var killerName = TeamName(killer.teamProperty.Index);
            var num = killer.teamData.KillAiNum;
            // The first kill between two known teams takes this branch and shows the count line
            // alone; the flag then sends later kills to the streak rules.
            if (!World.GetSystem<GameOverSystem>().HasFirstBlood)
            {
                World.GetSystem<GameOverSystem>().HasFirstBlood = true;
                Show(KillCountText, killerName, KillNum(num));
                BattleViewQueues.Current?.Sounds.PlayGameSFX(FirstBloodSound);
            }
            else
            {
                // A victim with two or more kills had a streak. The text gets one less than its
                // count, so 3 kills pass 2 to KillNum.
                var streakEnded = message.killedTeamKillNum >= 2;
                if (streakEnded)
                {
                    Show(StreakEndedText, killerName, killedName, KillNum(message.killedTeamKillNum - 1));
                }

                if (num >= 1)
                {
                    Show(KillCountText, killerName, KillNum(num));
                    // A count of 3 plays voice 43; from 8 upwards the clamp holds it at 48.
                    BattleViewQueues.Current?.Sounds.PlayGameSFX((GameSFXType)Math.Clamp(num + FirstKillVoice, FirstKillVoice, LastKillVoice));
                }
                else if (!streakEnded)
                {
                    // The plain line is for a killer whose count is still 0, and is left out when
                    // the streak line has already named both teams.
                    Show(KillText, killerName, killedName);
                }
            }
        }
        else
        {
            Show(fromPoison ? ZonePoisonText : DiedText, killedName);
        }

        if (!myTeam.IsNull && message.KillTeam == myTeam)
        {
            BattleViewQueues.Current?.Sounds.PlayGameSFX(DestroyEnemyTeamSound);
            BattleViewQueues.Current?.Haptics.Haptic(HapticKind.HeavyImpact);
            BattleViewQueues.Current?.PostEffects.KillATeam();
        }
    }

    /// <summary>
    /// Team indexes are one higher than the name list's, so index 1 reads name 0.
    /// </summary>
    private static string TeamName(int index) => ResourceManager.It?.GetPlayerName(index - 1).nick_name ?? "";

    private static string KillNum(int count) => ResourceManager.It?.GetKillNumString(count) ?? "";

    private static void Show(int textId, params string[] values)
    {
        var template = LanguageConfig.It.Get(textId);
        string text;
        try
        {
            // The array is the argument list, so {0} is the first value. A placeholder beyond the
            // last value throws FormatException too.
            text = string.Format(CultureInfo.InvariantCulture, template, values);
        }
        catch (FormatException)
        {
            // A language row with broken placeholders still shows its words.
            text = template;
        }

        Log.Info(ResourceManager.LogCategory, text);
        BattleViewQueues.Current?.Hud.AddBattlefieldText(text, White);
    }
}

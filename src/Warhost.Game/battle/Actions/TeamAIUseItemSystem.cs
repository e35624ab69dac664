/*
 * Decides twice a second at most which computer-driven teams use an item; player teams take part
 * only while auto play is on. TeamAIItem holds what a team remembers between checks: its item ids
 * and levels, one cooldown per slot and a wait timer. A team whose wait is over draws against its
 * release chance, and then takes the first slot that is filled, cooled down and fitting. The use
 * itself is only requested, as an entity with ItemUseComponent in the command buffer, the same
 * form that SpellRules.UseItem produces.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.DevTools;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Lets computer-driven teams use their battle items: every half second, by chance, the first ready item whose
/// row fits what the team is doing (moving, running away, fighting, recruiting) is used with an automatic aim.
/// </summary>
public sealed class TeamAIUseItemSystem : SystemBase
{
    /// <summary>Seconds between item checks.</summary>
    public const float CheckInterval = 0.5f;

    /// <summary>Seconds a team waits after a use before its next check.</summary>
    public const float AfterUseWait = 2f;

    private EntityQuery _teams = null!;

    /// <summary>Time since the last check.</summary>
    public float timer;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SceneManager>();

    protected override void OnCreate()
    {
        _teams = Query().WithAll(ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamState>(), ComponentType.Of<TeamAIState>(), ComponentType.Of<TeamAIItem>(), ComponentType.Of<TeamEquipData>()).Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        timer += DeltaTime;
        if (timer < CheckInterval)
        {
            return;
        }

        // The remainder is dropped, so the time between two checks is CheckInterval rounded up to
        // whole frames.
        timer = 0f;
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var autoPlay = AutoPlayController.AutoPlay;
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var data = chunk.GetReadOnlySpan<TeamData>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var ai = chunk.GetReadOnlySpan<TeamAIState>();
            var items = chunk.GetSpan<TeamAIItem>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var type = properties[i].type;
                var driven = type == TeamType.AI || type == TeamType.Respawning || (type == TeamType.Player && autoPlay);
                // A team with DieSign set is passed over completely, so its cooldowns stand still
                // too.
                if (!driven || states[i].DieSign)
                {
                    continue;
                }

                ref var item = ref items[i];
                // One subtraction lowers all four slots, before the chance is drawn, so items
                // recover even when the team does not act. Values may fall below 0, since
                // readiness only asks whether they are above it.
                item.cooltimes -= new Vector4(CheckInterval);
                // A wait of 2 runs 1.5, 1, 0.5, 0, so the fourth check after a use is the first
                // that can act.
                item.timer -= CheckInterval;
                // A chance of 0 never passes. While the team is waiting no random number is drawn.
                if (item.timer > 0f || Utility.random.NextFloat() >= ai[i].iArg.ItemReleaseP)
                {
                    continue;
                }

                // Slot order is the priority: a fitting item in slot 0 keeps the later ones from
                // being looked at.
                for (var slot = 0; slot < TeamAIItem.SlotCount; slot++)
                {
                    var id = item.items[slot];
                    if (id <= 0 || Cooldown(item.cooltimes, slot) > 0f)
                    {
                        continue;
                    }

                    var row = SpellConfig.It.GetData(id).ItemData;
                    // Checked on the plain row, before level effects are applied.
                    if (!Fits(row, states[i], ai[i].state))
                    {
                        continue;
                    }

                    var level = item.levels[slot];
                    // Must come before the cooldown is computed, because a level can change it: 10
                    // with a level change of -2 and a team factor of 0.5 gives 4.
                    SpellRules.ApplyLevelDataToSpellData_SpellData(ref row, level);
                    item.cooltimes = WithCooldown(item.cooltimes, slot, row.cooltime * data[i].SpellCoolTime_Per);
                    var request = buffer.CreateEntity();
                    // The item index is counted from 1, so slot 0 is sent as 1.
                    buffer.AddComponent(request, new ItemUseComponent
                    {
                        team = entities[i],
                        ItemData = row,
                        level = level,
                        myItemIndex = slot + 1,
                        isAutoPos = true,
                        SelectedTeamIndex = 0,
                        releasePos = Vector3.Zero,
                    });
                    item.timer = AfterUseWait;
                    // At most one item per team and check.
                    break;
                }
            }
        }
    }

    /// <summary>Whether an item's row suits what the team is doing now.</summary>
    public static bool Fits(in SpellConfig.ItemData row, in TeamState state, TeamAIStateType aiState) =>
        (row.Moving && state.IsMove) || (row.Running && aiState == TeamAIStateType.runawayto_target)
        || (row.Fighting && state.IsFighting) || (row.Recruitment && aiState == TeamAIStateType.recruit);

    /// <summary>
    /// Restarts only the shared check clock; waits and cooldowns belong to the teams and stay as
    /// they are.
    /// </summary>
    public void Reset() => timer = 0f;

    /// <summary>
    /// Maps slots 0 to 3 to X, Y, Z and W, matching WithCooldown.
    /// </summary>
    private static float Cooldown(Vector4 cooltimes, int slot) => slot switch
    {
        0 => cooltimes.X,
        1 => cooltimes.Y,
        2 => cooltimes.Z,
        _ => cooltimes.W,
    };

    /// <summary>
    /// Works on a copy of the vector, so the caller has to store the result.
    /// </summary>
    private static Vector4 WithCooldown(Vector4 cooltimes, int slot, float value)
    {
        switch (slot)
        {
            case 0:
                cooltimes.X = value;
                break;
            case 1:
                cooltimes.Y = value;
                break;
            case 2:
                cooltimes.Z = value;
                break;
            default:
                cooltimes.W = value;
                break;
        }

        return cooltimes;
    }
}

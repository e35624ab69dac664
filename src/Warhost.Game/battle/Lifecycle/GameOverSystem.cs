using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;

namespace LogicSystem;

/// <summary>
/// Runs the battle clock, decides when a normal battle ends, ranks the teams and hands the result rows to the
/// end panel once per battle. It acts only while a battle runs, so time spent in the menus never ends one.
/// </summary>
[FormerName("GameOverOverSystem")]
public sealed class GameOverSystem : SystemBase
{
    /// <summary>Seconds of enemy-free overtime once the battle time is up.</summary>
    public const float DefaultAddTimeAmount = 3f;

    private EntityQuery _teamGroup = null!;

    /// <summary>The battle has ended.</summary>
    public bool GameOver;

    /// <summary>The battle ended because the game was away too long.</summary>
    public bool NotNormalGameOver;

    /// <summary>The first team wipe-out has been announced.</summary>
    public bool HasFirstBlood;

    /// <summary>The battle clock: seconds since the battle started.</summary>
    public float timer { get; private set; }

    /// <summary>The result has been computed.</summary>
    [FormerName("HasCupute")]
    public bool HasComputed;

    public float AddTimeAmount = DefaultAddTimeAmount;

    /// <summary>Overtime left.</summary>
    public float AddTimeCounting = DefaultAddTimeAmount;

    /// <summary>Overtime is running.</summary>
    public bool ShouldAddTime;

    protected override bool AlwaysUpdate => true;

    /// <summary>One result row per team handed to the end panel.</summary>
    public struct Data
    {
        public Entity team;
        public int teamlevel;

        /// <summary>The team's name and colour slot.</summary>
        public int teamID;

        /// <summary>The team's final counters.</summary>
        public TeamData data;

        /// <summary>Left 0: the end panel computes the player's score change itself.</summary>
        public int score;

        /// <summary>Left 0: the end panel computes the gold itself.</summary>
        public BigInteger gold;
    }

    /// <summary>The game came back after too long away: the running battle ends as abnormal.</summary>
    public static void OnApplicationFocusFalse()
    {
        if (ResourceManager.CurrentState != ResourceManager.GameState.GameStart || BattleWorld.Current is not { } world)
        {
            return;
        }

        world.GameOver.GameOver = true;
        world.GameOver.NotNormalGameOver = true;
    }

    /// <summary>
    /// Orders rows best first, in place: repeatedly the best remaining row, where a row beats the best so far when
    /// its power is greater, or when both powers are 0 and it lived longer; ties keep the earlier row.
    /// </summary>
    public static void Rank(List<Data> rows)
    {
        for (var placed = 0; placed < rows.Count; placed++)
        {
            var best = placed;
            for (var i = placed + 1; i < rows.Count; i++)
            {
                if (Beats(rows[i].data, rows[best].data))
                {
                    best = i;
                }
            }

            if (best != placed)
            {
                var row = rows[best];
                rows.RemoveAt(best);
                rows.Insert(placed, row);
            }
        }
    }

    /// <summary>A fresh clock and end state for a new battle.</summary>
    public void Reset()
    {
        GameOver = false;
        NotNormalGameOver = false;
        timer = 0f;
        AddTimeCounting = AddTimeAmount;
        HasComputed = false;
        HasFirstBlood = false;
        ShouldAddTime = false;
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<LateSimulationSystemGroup>().Before<ClearWorldSystem>();

    protected override void OnCreate()
    {
        _teamGroup = Query()
            .WithAll(
                ComponentType.Of<Team>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamState>(), ComponentType.Of<TeamData>(),
                ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(), ComponentType.Of<TeamAIState>())
            .Build();
    }

    protected override void OnStartRunning()
    {
        GameOver = false;
        NotNormalGameOver = false;
        timer = 0f;
        AddTimeCounting = AddTimeAmount;
    }

    protected override void OnUpdate()
    {
        if (BattleMode.CurrentType != BattleMode.GameType.Normal || ResourceManager.CurrentState != ResourceManager.GameState.GameStart)
        {
            return;
        }

        var dt = DeltaTime;
        timer += dt;
        var myTeam = World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null;
        var hasMyTeam = !myTeam.IsNull && EntityManager.Exists(myTeam) && EntityManager.HasComponent<TeamState>(myTeam);
        var myState = hasMyTeam ? EntityManager.GetComponent<TeamState>(myTeam) : default;
        if (!GameOver && hasMyTeam && myState.DieSign)
        {
            GameOver = true;
        }

        UpdateClock(dt, hasMyTeam, myState);
        if (AddTimeCounting <= 0f)
        {
            GameOver = true;
        }

        var living = CountLivingTeams();
        if (World.GetExistingSystem<CreateTeamSystem>() is { } createTeam)
        {
            createTeam.CurrentTeamCount = living;
        }

        if (living == 1)
        {
            GameOver = true;
        }

        if (GameOver && !HasComputed)
        {
            Finish(myTeam);
        }
    }

    private static bool Beats(in TeamData candidate, in TeamData best) =>
        candidate.Power > best.Power || (candidate.Power == 0 && best.Power == 0 && candidate.AliveTime > best.AliveTime);

    private void UpdateClock(float dt, bool hasMyTeam, in TeamState myState)
    {
        var gameTime = ResourceManager.It?.GameTime ?? ResourceManager.DefaultGameTime;
        if (GameOver)
        {
            BattleViewQueues.Current?.Hud.SetAddTimeProgress(0f);
            return;
        }

        if (timer < gameTime)
        {
            return;
        }

        if (!hasMyTeam)
        {
            AddTimeCounting = 0f;
            return;
        }

        if (!ShouldAddTime)
        {
            if (!myState.DieSign && myState.IsAnyEnemyInAlertArea)
            {
                ShouldAddTime = true;
            }
            else
            {
                AddTimeCounting = 0f;
            }

            return;
        }

        BattleViewQueues.Current?.Hud.SetAddTimeProgress(AddTimeCounting / AddTimeAmount);
        if (myState.DieSign)
        {
            AddTimeCounting = 0f;
            BattleViewQueues.Current?.Hud.SetAddTimeProgress(0f);
        }
        else if (!myState.IsAnyEnemyInAlertArea)
        {
            AddTimeCounting -= dt;
        }
    }

    private int CountLivingTeams()
    {
        var living = 0;
        foreach (var chunk in _teamGroup.GetChunks())
        {
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var i = 0; i < properties.Length; i++)
            {
                if (TeamType.IsPlayerOrAI(properties[i].type) && !states[i].DieSign)
                {
                    living++;
                }
            }
        }

        return living;
    }

    private void Finish(Entity myTeam)
    {
        HasComputed = true;
        var rows = new List<Data>();
        foreach (var chunk in _teamGroup.GetChunks())
        {
            var entities = chunk.GetEntities();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var data = chunk.GetReadOnlySpan<TeamData>();
            for (var i = 0; i < entities.Length; i++)
            {
                var own = NotNormalGameOver && entities[i] == myTeam;
                rows.Add(new Data
                {
                    team = entities[i],
                    teamlevel = properties[i].level,
                    teamID = properties[i].Index,
                    data = own ? default : data[i],
                });
            }
        }

        Rank(rows);
        BattleViewQueues.Current?.Effects.SetGameState(0);
        var endPanel = Warhost.Shop.BattleResultRules.It;
        if (endPanel is null)
        {
            Log.Error(ResourceManager.LogCategory, "the battle ended but there is no end panel to show it");
            return;
        }

        endPanel.Show(rows, myTeam, timer);
    }
}

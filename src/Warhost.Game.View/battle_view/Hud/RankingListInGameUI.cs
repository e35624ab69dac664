using System.Numerics;
using Crowdmesh;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView.Effects;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;

namespace Warhost.BattleView.Hud;

/// <summary>
/// Crowns over the kings of the three strongest armies, from the battle's start to its end: three effects (gold,
/// silver, bronze) kept by the effect system as summons and moved each frame to the king's drawn position; a crown
/// without a king waits below the map.
/// </summary>
public sealed class RankingListInGameUI : IDisposable
{
    public const int CrownCount = 3;

    /// <summary>The crowns' view ids (keys of the effect system's summons) and effect ids, first to third.</summary>
    public static readonly int[] CrownViewIds = [9999999, 9999998, 9999997];
    public static readonly int[] CrownEffectIds = [1010, 1011, 1012];

    public const float CrownBodyHeight = 1.7f;

    /// <summary>Where a crown without a king waits.</summary>
    public static readonly Vector3 Hidden = new(0f, -100f, 0f);

    private readonly Action<ResourceManager.GameState> _onState;
    private readonly Vector3[] _crownPositions = [Hidden, Hidden, Hidden];

    public RankingListInGameUI(RectTransform root)
    {
        List = new RankingListRows(root);
        _onState = OnGameState;
        ResourceManager.GameStateAddListener(_onState);
        Instance = this;
    }

    public static RankingListInGameUI? Instance { get; private set; }

    public Entity FirstTeamE { get; private set; }

    public Entity SecondTeamE { get; private set; }

    public Entity ThirdTeamE { get; private set; }

    public bool CrownsSpawned { get; private set; }

    /// <summary>The in-battle ranking list of the same object.</summary>
    public RankingListRows List { get; }

    public IReadOnlyList<Vector3> CrownPositions => _crownPositions;

    /// <summary>Takes the three strongest armies from ranked records; nothing changes for no records.</summary>
    public static void SetLeaders(ReadOnlySpan<DirectionalSign> ranked)
    {
        if (Instance is not { } it || ranked.Length == 0)
        {
            return;
        }

        it.FirstTeamE = ranked[0].entity;
        it.SecondTeamE = ranked.Length > 1 ? ranked[1].entity : Entity.Null;
        it.ThirdTeamE = ranked.Length > 2 ? ranked[2].entity : Entity.Null;
    }

    /// <summary>After every other step of the frame: each crown over its army's king, else below the map.</summary>
    public void Update(EntityManager? entities)
    {
        if (!CrownsSpawned)
        {
            return;
        }

        var effects = ParticleEffectSystem.Current;
        Span<Entity> teams = [FirstTeamE, SecondTeamE, ThirdTeamE];
        for (var i = 0; i < CrownCount; i++)
        {
            _crownPositions[i] = KingPosition(entities, teams[i]);
            if (effects is null)
            {
                continue;
            }

            // The effects gate opens with the match; a crown refused before then is made on a later frame.
            if (!effects.SummonParticleSystemMap.ContainsKey(CrownViewIds[i]))
            {
                effects.SpawnSummon(CrownViewIds[i], CrownEffectIds[i], Hidden, Quaternion.Identity, CrownBodyHeight);
            }

            effects.MoveSummon(CrownViewIds[i], CrownEffectIds[i], _crownPositions[i], Quaternion.Identity, CrownBodyHeight);
        }
    }

    public void Dispose()
    {
        ResourceManager.GameStateRemoveListener(_onState);
        DestroyCrowns();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The king's drawn position (the soldier view's smoothed pose), else its simulated one.</summary>
    private static Vector3 KingPosition(EntityManager? entities, Entity team)
    {
        if (entities is null || team == Entity.Null || !entities.Exists(team) || BattleWorld.Current?.CreateTeam is not { } create)
        {
            return Hidden;
        }

        var king = create.GetKingByTeam(team);
        if (king == Entity.Null || !entities.TryGetComponent<Translation>(king, out var at))
        {
            return Hidden;
        }

        var drawn = CrowdmeshController.GetSoldierPosition(king.Index);
        return drawn == Vector3.Zero ? at.Value : drawn;
    }

    private static void DestroyCrowns()
    {
        if (ParticleEffectSystem.Current is not { } effects)
        {
            return;
        }

        foreach (var id in CrownViewIds)
        {
            effects.DestroySummon(id);
        }
    }

    private void OnGameState(ResourceManager.GameState state)
    {
        if (state is ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame)
        {
            List.Clear();
        }

        DestroyCrowns();
        CrownsSpawned = state == ResourceManager.GameState.GameStart;
        if (!CrownsSpawned)
        {
            FirstTeamE = SecondTeamE = ThirdTeamE = Entity.Null;
        }

        Array.Fill(_crownPositions, Hidden);
        if (CrownsSpawned && ParticleEffectSystem.Current is { } effects)
        {
            for (var i = 0; i < CrownCount; i++)
            {
                effects.SpawnSummon(CrownViewIds[i], CrownEffectIds[i], Hidden, Quaternion.Identity, CrownBodyHeight);
            }
        }
    }
}

using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;

namespace Warhost.BattleView.Hud;

/// <summary>
/// Crowns over the kings of the three strongest armies, from the battle's start to its end. The crowns are HUD icons
/// placed over each king; a crown without a king waits below the map.
/// </summary>
public sealed class RankingListInGameUI : IDisposable
{
    public const int CrownCount = 3;
    public const float CrownLift = 4.2f;

    /// <summary>Where a crown without a king waits.</summary>
    public static readonly Vector3 Hidden = new(0f, -100f, 0f);

    private readonly Action<ResourceManager.GameState> _onState;
    private readonly Image[] _crowns = new Image[CrownCount];
    private readonly Vector3[] _crownPositions = [Hidden, Hidden, Hidden];

    public RankingListInGameUI(RectTransform root)
    {
        for (var i = 0; i < CrownCount; i++)
        {
            _crowns[i] = HudWidgets.Image(root, $"Crown{i + 1}", new Vector2(56f - 8f * i, 56f - 8f * i), "icon_crown", Color.White);
            HudPlacement.AnchorBottomLeft(_crowns[i].RectTransform);
            _crowns[i].RectTransform.SetActive(false);
        }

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

        Span<Entity> teams = [FirstTeamE, SecondTeamE, ThirdTeamE];
        for (var i = 0; i < CrownCount; i++)
        {
            _crownPositions[i] = KingPosition(entities, teams[i]);
            var crown = _crowns[i].RectTransform;
            var shown = _crownPositions[i] != Hidden && HudCamera.IsVisible(_crownPositions[i], HudCamera.TargetRadius);
            crown.SetActive(shown);
            if (shown)
            {
                HudPlacement.PlaceAtViewport(crown, _crownPositions[i] + new Vector3(0f, CrownLift, 0f));
            }
        }
    }

    public void Dispose()
    {
        ResourceManager.GameStateRemoveListener(_onState);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static Vector3 KingPosition(EntityManager? entities, Entity team)
    {
        if (entities is null || team == Entity.Null || !entities.Exists(team) || CreateTeamSystem.Self is not { } create)
        {
            return Hidden;
        }

        var king = create.GetKingByTeam(team);
        return king != Entity.Null && entities.TryGetComponent<Translation>(king, out var at) ? at.Value : Hidden;
    }

    private void OnGameState(ResourceManager.GameState state)
    {
        if (state is ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame)
        {
            List.Clear();
        }

        CrownsSpawned = state == ResourceManager.GameState.GameStart;
        if (!CrownsSpawned)
        {
            FirstTeamE = SecondTeamE = ThirdTeamE = Entity.Null;
        }

        for (var i = 0; i < CrownCount; i++)
        {
            _crownPositions[i] = Hidden;
            _crowns[i].RectTransform.SetActive(false);
        }
    }
}

using System.Globalization;
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Builds one sign record per army each frame, re-ranks the armies by power at a rate set by the view quality,
/// names the three strongest for the crowns and places the signs.
/// </summary>
public sealed class DirectionalSignSystem : SystemBase
{
    /// <summary>Frames counted before the first ranking of a run.</summary>
    public const int StartTimes = 10;

    /// <summary>The ranking waits while the counter is below this minus <see cref="FramesPerQuality"/> × view quality.</summary>
    public const int RankingWait = 25;
    public const int FramesPerQuality = 6;

    private EntityQuery _teamG = null!;
    private EntityQuery _wildG = null!;
    private Entity _specialSkill;
    private DirectionalSign[] _wildRecords = [];
    private NativeArray<DirectionalSign> _records;

    /// <summary>Frame counter of the ranking.</summary>
    public int times { get; private set; } = StartTimes;

    /// <summary>The records of the latest frame, ranked at the latest ranking run.</summary>
    public ReadOnlySpan<DirectionalSign> Records => _records.IsCreated ? _records.AsReadOnlySpan() : default;

    /// <summary>A sign's record, shared by armies, special wild soldiers and battle chests.</summary>
    public struct DirectionalSign
    {
        public Entity entity;

        /// <summary>Key of the sign widget; 0 means no sign.</summary>
        public int index;

        /// <summary>Army power; other users pass 1 to keep the sign and 0 to hide it.</summary>
        public long power;
        public int Ranking;
        public Vector3 targetPos;
        public bool isfighting;
        public SignType signType;
        public int quality;

        public enum SignType
        {
            BattleTeam = 0,
            CreateWildSkillTipUI = 1,
            [FormerName("SperWildTeam")]
            SpecialWildTeam = 2,
            GamingBox = 3,
        }

        public override readonly string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"index={index},power={power},targetPos={targetPos}");
    }

    /// <summary>
    /// Counts a frame and, when due, ranks the records by power (highest first; on a tie the later record wins each
    /// step) and numbers them. True when this frame ranked.
    /// </summary>
    public bool SortAndShowPower(Span<DirectionalSign> records, int viewQuality)
    {
        if (times < RankingWait - FramesPerQuality * viewQuality)
        {
            times++;
            return false;
        }

        times = 0;
        Rank(records);
        DirectionalSignUIManager.It?.ResetDirectionalSigns(records);
        RankingListInGameUI.SetLeaders(records);
        return true;
    }

    /// <summary>Orders by power, highest first: every later record at least as strong is swapped forward in turn.</summary>
    public static void Rank(Span<DirectionalSign> records)
    {
        for (var i = 0; i < records.Length; i++)
        {
            for (var j = i; j < records.Length; j++)
            {
                if (records[j].power >= records[i].power)
                {
                    (records[i], records[j]) = (records[j], records[i]);
                }
            }
        }

        for (var i = 0; i < records.Length; i++)
        {
            records[i].Ranking = i + 1;
        }
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CopyDataSystem>();

    protected override bool AlwaysUpdate => true;

    protected override void OnCreate()
    {
        _teamG = Query()
            .WithAll(
                ComponentType.Of<Team>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamState>(),
                ComponentType.Of<Translation>(), ComponentType.Of<TeamAIState>())
            .WithNone<WildTeam>()
            .Build();
        _wildG = Query().WithAll(ComponentType.Of<WildTeam>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamState>(), ComponentType.Of<Translation>()).Build();
    }

    protected override void OnStartRunning() => times = StartTimes;

    protected override void OnDestroy()
    {
        if (_records.IsCreated)
        {
            _records.Dispose();
        }
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu || !HudSettings.StartUpDone)
        {
            return;
        }

        var count = _teamG.CalculateEntityCount();
        if (!_records.IsCreated || _records.Length != count)
        {
            if (_records.IsCreated)
            {
                _records.Dispose();
            }

            _records = new NativeArray<DirectionalSign>(count);
        }

        var records = _records.AsSpan();
        records.Clear();
        foreach (var chunk in _teamG.GetChunks())
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetReadOnlySpan<TeamData>();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var slot = properties[i].Index - 1;
                if ((uint)slot >= (uint)records.Length)
                {
                    continue;
                }

                records[slot] = new DirectionalSign
                {
                    entity = entities[i], index = properties[i].Index, power = data[i].Power, Ranking = 0, targetPos = positions[i].Value,
                    isfighting = states[i].IsFighting, signType = DirectionalSign.SignType.BattleTeam,
                };
            }
        }

        SortAndShowPower(records, HudSettings.ViewQuality);
        DirectionalSignUIManager.It?.SetPose(records);
        ShowSpecialSkillSign();
        ShowEliteWildSigns();
    }

    /// <summary>The latest special wild appearance keeps a sign while its skill plays; the sign goes with it.</summary>
    private void ShowSpecialSkillSign()
    {
        if (DirectionalSignUIManager.It is not { } signs)
        {
            return;
        }

        var skill = World.GetExistingSystem<SpecialWildTeamSystem>()?.skillE ?? Entity.Null;
        if (skill != Entity.Null && EntityManager.Exists(skill) && EntityManager.TryGetComponent<SkillComponent>(skill, out var played))
        {
            _specialSkill = skill;
            var record = new DirectionalSign
            {
                index = skill.Index, power = 1, targetPos = played.targetPos, signType = DirectionalSign.SignType.CreateWildSkillTipUI, quality = 1,
            };
            signs.ResetDirectionalSign(record);
            signs.SetPose(record);
        }
        else if (_specialSkill != Entity.Null)
        {
            signs.ResetDirectionalSign(new DirectionalSign { index = _specialSkill.Index, power = 0, signType = DirectionalSign.SignType.CreateWildSkillTipUI });
            _specialSkill = Entity.Null;
        }
    }

    /// <summary>Wild groups of a higher quality (and the tutorial's) keep a sign while they live.</summary>
    private void ShowEliteWildSigns()
    {
        if (DirectionalSignUIManager.It is not { } signs)
        {
            return;
        }

        // The tutorial's neutral groups are what its lessons send the player to: they keep a sign too, so one
        // placed out of view still has an arrow pointing to it.
        var tutorial = BattleMode.CurrentType == BattleMode.GameType.Guide;
        var count = 0;
        foreach (var chunk in _wildG.GetChunks())
        {
            var entities = chunk.GetEntities();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (properties[i].quality <= 0 && !tutorial)
                {
                    continue;
                }

                if (count == _wildRecords.Length)
                {
                    Array.Resize(ref _wildRecords, Math.Max(4, count * 2));
                }

                _wildRecords[count++] = new DirectionalSign
                {
                    index = entities[i].Index, power = states[i].DieSign ? 0 : 1, targetPos = positions[i].Value,
                    signType = DirectionalSign.SignType.SpecialWildTeam, quality = properties[i].quality,
                };
            }
        }

        var records = _wildRecords.AsSpan(0, count);
        signs.ResetDirectionalSigns(records);
        signs.SetPose(records);
    }
}

using System.Globalization;
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;

namespace LogicSystem;

/// <summary>
/// Keeps the map bounds and the current play zone in the <see cref="MapInfo"/> singleton. In the shrinking mode
/// the zone closes in three timed phases towards random points, and each phase is announced and sets the zone
/// damage.
/// </summary>
public sealed class MapSystem : SystemBase
{
    /// <summary>The battle length the phase times of the tuning table are written for.</summary>
    public const float PhaseTableBattleLength = 180f;

    /// <summary>The first of the twelve tuning rows: start, end, width and damage of each phase in turn.</summary>
    public const int FirstPhaseArg = 13;

    /// <summary>Cell width of the wild-spawn grid.</summary>
    public const float WildCellWidth = 25f;

    private const int PhaseAnnouncementText = 118;
    private const int GuideMapInset = 28;

    private static readonly Vector3 MapCenter = new(0f, 8f, 0f);
    private static readonly Vector3 GuideMapCenter = new(20f, 8f, 10f);
    private static readonly Vector4 AnnouncementColor = Vector4.One;

    private readonly Phase[] _phases = new Phase[3];

    /// <summary>The half-size of the map.</summary>
    public Vector3 InitMapSize = new(50f, 8f, 50f);

    public Vector3 GuideInitMapSize = new(50f, 8f, 50f);

    /// <summary>Set by the game manager for the shrinking mode, which every battle of the game uses.</summary>
    public bool IsShrinkMap = true;

    /// <summary>The zone damage of the current phase.</summary>
    public float damage;

    public bool startFirst;
    public bool startSecond;
    public bool startThird;

    /// <summary>The phase table has been loaded.</summary>
    public bool dataGet;

    public float firstStart => _phases[0].Start;
    public float firstEnd => _phases[0].End;
    public float firstWidth => _phases[0].Width;
    public float firstDamage => _phases[0].Damage;
    public float secondStart => _phases[1].Start;
    public float secondEnd => _phases[1].End;
    public float secondWidth => _phases[1].Width;
    public float secondDamage => _phases[1].Damage;
    public float thirdStart => _phases[2].Start;
    public float thirdEnd => _phases[2].End;
    [FormerName("thirdtWidth")]
    public float thirdWidth => _phases[2].Width;
    public float thirdDamage => _phases[2].Damage;

    protected override bool AlwaysUpdate => true;

    /// <summary>The current battle world's map singleton; an all-zero record before the map exists.</summary>
    public static MapInfo GetMapINFO() =>
        BattleWorld.Current?.Map is { } self && self.EntityManager.HasSingleton<MapInfo>() ? self.EntityManager.GetSingleton<MapInfo>() : default;

    /// <summary>The full battle map, with the whole map as the play zone.</summary>
    public void InitMap()
    {
        var whole = MapRules.Zone(MapCenter, InitMapSize);
        SetMapInfo(new MapInfo { MapInitSize = whole, MapSizePoison = whole, ceilW = WildCellWidth });
        BattleViewQueues.Current?.Hud.SetMapEdgeSizeOffset(Vector4.Zero);
        BattleViewQueues.Current?.Hud.SetMapEdgeCenter(MapCenter, false);
    }

    /// <summary>The small tutorial map.</summary>
    public void InitGuideMap()
    {
        var extents = new Vector3(GuideInitMapSize.X - GuideMapInset, GuideInitMapSize.Y, GuideInitMapSize.Z - GuideMapInset);
        var zone = MapRules.Zone(GuideMapCenter, extents);
        SetMapInfo(new MapInfo { MapInitSize = zone, MapSizePoison = zone, ceilW = WildCellWidth });
        BattleViewQueues.Current?.Hud.SetMapEdgeSizeOffset(new Vector4(GuideMapInset, 0f, GuideMapInset, 0f));
        BattleViewQueues.Current?.Hud.SetMapEdgeCenter(GuideMapCenter, false);
    }

    /// <summary>The full zone again and no phase announced; the whole map and the phase table stay.</summary>
    public void Reset()
    {
        ref var info = ref EntityManager.GetSingletonRef<MapInfo>();
        info.MapSizePoison = MapRules.Zone(Vector3.Zero, InitMapSize);
        info.center = Vector3.Zero;
        info.centerOffsetSpeed = Vector3.Zero;
        startFirst = startSecond = startThird = false;
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CreateTeamSystem>();

    protected override void OnCreate()
    {
        InitMap();
    }


    protected override void OnUpdate()
    {
        if (!IsShrinkMap || World.GetSystem<GameOverSystem>().GameOver || World.GetSystem<GameOverSystem>().timer <= 0f)
        {
            return;
        }

        Step(ref EntityManager.GetSingletonRef<MapInfo>(), DeltaTime, World.GetSystem<GameOverSystem>().timer, BattleLength());
    }

    /// <summary>One frame of the zone at battle clock <paramref name="timer"/> of a battle <paramref name="gameTime"/> seconds long.</summary>
    internal void Step(ref MapInfo info, float dt, float timer, int gameTime)
    {
        if (!dataGet)
        {
            LoadPhases(gameTime);
        }

        var remaining = gameTime - timer;
        var speed = 0f;
        for (var i = 0; i < _phases.Length; i++)
        {
            ref readonly var phase = ref _phases[i];
            if (phase.End < remaining && remaining < phase.Start)
            {
                if (!PhaseStarted(i))
                {
                    MarkPhaseStarted(i);
                    Announce(phase);
                    RandomCenter(ref info);
                }

                speed = phase.Width * 0.5f / (phase.Start - phase.End);
                break;
            }
        }

        damage = remaining > _phases[0].End ? _phases[0].Damage
            : remaining > _phases[1].End ? _phases[1].Damage
            : _phases[2].Damage;

        var d = speed * dt;
        if (d != 0f)
        {
            // The zone closes to a point and no further.
            var zone = info.MapSizePoison;
            var shrunk = Vector3.Max(zone.Extents - new Vector3(d, 0f, d), Vector3.Zero);
            var moved = zone.Center + new Vector3(2f * d * info.centerOffsetSpeed.X, 0f, 2f * d * info.centerOffsetSpeed.Z);
            info.MapSizePoison = MapRules.Zone(moved, shrunk);
        }

        var extents = info.MapSizePoison.Extents;
        BattleViewQueues.Current?.Hud.SetMapEdgeScale(new Vector3(extents.X / InitMapSize.X, 1f, extents.Z / InitMapSize.Z), true);
        BattleViewQueues.Current?.Hud.SetMapEdgeCenter(info.MapSizePoison.Center, true);
    }

    /// <summary>Picks the point the zone closes on in this phase, and the drift that keeps it at its relative place.</summary>
    internal static void RandomCenter(ref MapInfo info)
    {
        var p = MapRules.GetMapRandomPoint(info);
        var zone = info.MapSizePoison;
        var c = zone.Center;
        var e = zone.Extents;
        var s = zone.Size;
        info.center = p;
        info.centerOffsetSpeed = new Vector3(
            (MathF.Abs((p.X - (c.X - e.X)) / s.X) - MathF.Abs((p.X - (c.X + e.X)) / s.X)) * 0.5f,
            0f,
            (MathF.Abs((p.Z - (c.Z - e.Z)) / s.Z) - MathF.Abs((p.Z - (c.Z + e.Z)) / s.Z)) * 0.5f);
    }

    private static int BattleLength() => ResourceManager.It?.GameTime ?? ResourceManager.DefaultGameTime;

    private void LoadPhases(int gameTime)
    {
        var scale = gameTime / PhaseTableBattleLength;
        var widths = 0f;
        for (var i = 0; i < _phases.Length; i++)
        {
            var first = FirstPhaseArg + i * 4;
            _phases[i] = new Phase(
                ResourceManager.Arg(first, 0f) * scale,
                ResourceManager.Arg(first + 1, 0f) * scale,
                ResourceManager.Arg(first + 2, 0f),
                ResourceManager.Arg(first + 3, 0f));
            widths += _phases[i].Width;
        }

        for (var i = 0; i < _phases.Length; i++)
        {
            var width = widths > 0f ? _phases[i].Width / widths * 2f * InitMapSize.X : 0f;
            _phases[i] = _phases[i] with { Width = width };
        }

        if (widths <= 0f)
        {
            Log.Warning(ResourceManager.LogCategory, "the zone phases have no width; the play zone will not shrink");
        }

        dataGet = true;
    }

    private bool PhaseStarted(int phase) => phase switch
    {
        0 => startFirst,
        1 => startSecond,
        _ => startThird,
    };

    private void MarkPhaseStarted(int phase)
    {
        switch (phase)
        {
            case 0: startFirst = true; break;
            case 1: startSecond = true; break;
            default: startThird = true; break;
        }
    }

    private static void Announce(in Phase phase)
    {
        var seconds = ((int)(phase.Start - phase.End)).ToString(CultureInfo.InvariantCulture);
        var text = LanguageConfig.It.Get(PhaseAnnouncementText);
        BattleViewQueues.Current?.Hud.AddBattlefieldText(FormatAnnouncement(text, seconds), AnnouncementColor);
    }

    private static string FormatAnnouncement(string template, string seconds)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, seconds);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    private void SetMapInfo(in MapInfo info)
    {
        if (EntityManager.HasSingleton<MapInfo>())
        {
            EntityManager.SetSingleton(info);
        }
        else
        {
            EntityManager.CreateSingleton(info);
        }
    }

    /// <summary>One shrink phase: start and end in seconds of remaining battle time, width, damage.</summary>
    private readonly record struct Phase(float Start, float End, float Width, float Damage);
}

using System.Numerics;
using Warhost.Engine.Particles;

namespace Warhost.BattleView.Effects;

public sealed partial class ParticleEffectSystem
{
    /// <summary>Effects of one soldier model: spawn puff, footsteps, deaths.</summary>
    public sealed class SoldierEffectConfig
    {
        public string Name = "";
        public int SoldierID;
        public EffectInstance? SpawnEffect;

        /// <summary>Kept from the data; spawns always emit <see cref="SoldierSpawnCount"/>.</summary>
        [FormerName("SpwanEffectCount")]
        public int SpawnEffectCount = 10;
        public EffectInstance? MoveEffect;
        public int MoveEffectCount = 4;

        /// <summary>Seconds between footsteps; read by the soldier view.</summary>
        [FormerName("MoveEffectInterial")]
        public float MoveEffectInterval = 0.2f;
        public EffectInstance? HurtEffect;
        public int HurtEffectCount = 10;
        public EffectInstance?[] DiedEffect = [];
        public int[] DiedEffectCount = [];
    }

    /// <summary>Effects of one projectile kind: shots, flight, trail, hits and its end.</summary>
    public sealed class ProjectileEffectConfig
    {
        public string Name = "";
        public int ProjectileID;
        public EffectInstance?[] ShootEffects = [];
        public int[] ShootEffectCount = [];
        public EffectInstance? MoveEffect;
        public int MoveEffectCount = 1;
        public float MoveEffectInterval = 0.1f;
        public EffectTemplate? MoveTrailPrefab;
        public EffectInstance?[] HitEffect = [];
        public int[] HitEffectCount = [];
        public EffectInstance? DiedEffect;
        public int DiedEffectCount = 20;
    }

    /// <summary>The attack burst of a skill, by the skill's VFX id.</summary>
    public sealed class SkillEffectConfig
    {
        public string Name = "";
        public int SkillID;
        public EffectInstance? AttackEffect;
        public int AttackEffectCount = 10;
    }

    /// <summary>The pooled object of a buff, summon or crown, and the height it sits at.</summary>
    public sealed class BuffEffectConfig
    {
        /// <summary>Where on a body the object sits.</summary>
        public enum EffectPosition
        {
            Root = 0,
            Mid = 1,
            Top = 2,
        }

        public const float RootHeight = 0.2f;
        public const float MidShare = 0.5f;
        public const float TopShare = 1.3f;

        public string Name = "";
        public int BuffOrSummonID;
        public EffectPosition effectPosition;
        public EffectTemplate? BuffPartilceSystemPrefab;

        /// <summary>How far above the given position the object sits on a body of <paramref name="bodyHeight"/>.</summary>
        public float Height(float bodyHeight) => effectPosition switch
        {
            EffectPosition.Mid => bodyHeight * MidShare,
            EffectPosition.Top => bodyHeight * TopShare,
            _ => RootHeight,
        };

        public Vector3 Raise(Vector3 position, float bodyHeight) => position + new Vector3(0f, Height(bodyHeight), 0f);
    }

    /// <summary>Emissions of a game effect played by id.</summary>
    public sealed class GameEffectConfig
    {
        public string Name = "";
        public int VFXID;
        public EffectInstance?[] Effect = [];
        public int[] EffectCount = [];
    }

    /// <summary>Pooled objects that show a flow from up to three sources to a target.</summary>
    public sealed class Source2TargetEffectConfig
    {
        public string Name = "";
        public int EffectID;
        public EffectTemplate? SourceEffect;
        public EffectTemplate? MoveEffect;
        public EffectTemplate? TargetPosEffect;
    }

    /// <summary>A pooled one-shot that returns itself when it ends.</summary>
    public sealed class SpawnEffectAndForgetConfig
    {
        public string Name = "";
        public int EffectID;
        public EffectTemplate? Effect;
    }

    /// <summary>Every effect row by key, as the effect data gives them.</summary>
    public sealed class EffectTables
    {
        public Dictionary<int, SoldierEffectConfig> Soldiers { get; } = [];

        public Dictionary<int, ProjectileEffectConfig> Projectiles { get; } = [];

        public Dictionary<int, SkillEffectConfig> Skills { get; } = [];

        public Dictionary<int, BuffEffectConfig> Buffs { get; } = [];

        public Dictionary<int, GameEffectConfig> GameEffects { get; } = [];

        public Dictionary<int, Source2TargetEffectConfig> Source2Target { get; } = [];

        public Dictionary<int, SpawnEffectAndForgetConfig> SpawnAndForget { get; } = [];
    }
}

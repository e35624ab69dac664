using System.Globalization;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;

namespace Warhost.BattleView.Audio;

/// <summary>
/// The sound names the controller sends to the audio middleware, built from ids and member names and cached, so a
/// request costs no string after the first of its kind. Main thread only.
/// </summary>
public sealed class SoundNames
{
    private static readonly string[] GameNames = BuildGameNames();

    private readonly Dictionary<long, string> _soldier = [];
    private readonly Dictionary<int, string> _skill = [];
    private readonly Dictionary<long, string> _projectile = [];
    private readonly Dictionary<long, string> _summon = [];

    /// <summary>"12-dying": the soldier kind, a dash, the member.</summary>
    public string Soldier(int kind, SoldierSoundType type) =>
        _soldier.TryGetValue(Key(kind, (int)type), out var name) ? name : Add(_soldier, Key(kind, (int)type), Invariant(kind) + "-" + type);

    /// <summary>The skill sound id in decimal.</summary>
    public string Skill(int sfxId)
    {
        if (!_skill.TryGetValue(sfxId, out var name))
        {
            name = Invariant(sfxId);
            _skill.Add(sfxId, name);
        }

        return name;
    }

    /// <summary>"p-3-hit".</summary>
    public string Projectile(int projectileId, ProjectileSoundType type) =>
        _projectile.TryGetValue(Key(projectileId, (int)type), out var name)
            ? name
            : Add(_projectile, Key(projectileId, (int)type), "p-" + Invariant(projectileId) + "-" + type);

    /// <summary>"summon-2-follow".</summary>
    public string Summon(int sfxId, SummonSoundType type) =>
        _summon.TryGetValue(Key(sfxId, (int)type), out var name)
            ? name
            : Add(_summon, Key(sfxId, (int)type), "summon-" + Invariant(sfxId) + "-" + type);

    /// <summary>The member name; a number outside the enumeration gives its decimal text.</summary>
    public static string Game(GameSFXType type) =>
        (uint)type < (uint)GameNames.Length ? GameNames[(int)type] : Invariant((int)type);

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static long Key(int id, int member) => ((long)id << 32) | (uint)member;

    private static string Add(Dictionary<long, string> cache, long key, string name)
    {
        cache.Add(key, name);
        return name;
    }

    private static string[] BuildGameNames()
    {
        var values = Enum.GetValues<GameSFXType>();
        var names = new string[values.Length];
        foreach (var value in values)
        {
            names[(int)value] = value.ToString();
        }

        return names;
    }
}

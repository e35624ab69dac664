using System.Globalization;
using Warhost.Config;
using Warhost.Engine.Logging;
using Warhost.Engine.Rendering;

namespace Warhost.BattleView;

/// <summary>
/// The bodies' materials: one copy of the base material per team colour slot, made once and recoloured whenever
/// the colours in use change, so bodies already lying follow a change of the player's colour.
/// </summary>
public sealed class DiedBodyMaterials : IDisposable
{
    private const string LogCategory = "Battle";

    private readonly Material _material;
    private readonly List<Material> _materialInstanceMap = [];
    private readonly HashSet<int> _reportedTeams = [];
    private bool _disposed;

    public DiedBodyMaterials(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _material = material;
        ResetMaterial();
        BattleConfig.ColorChangeEvent += ResetMaterial;
    }

    /// <summary>The copies, element i for team index i + 1.</summary>
    [FormerName("MatierialInstanceMap")]
    public IReadOnlyList<Material> MaterialInstanceMap => _materialInstanceMap;

    /// <summary>Makes the missing copies and gives every copy its slot's model colour.</summary>
    public void ResetMaterial()
    {
        var count = BattleConfig.GetTeamColorLength();
        for (var t = 1; t <= count; t++)
        {
            if (_materialInstanceMap.Count < t)
            {
                _materialInstanceMap.Add(_material.Clone(_material.Name + "." + t.ToString(CultureInfo.InvariantCulture)));
            }

            var c = BattleConfig.GetTeamColor(t);
            _materialInstanceMap[t - 1].SetColor(ShaderProperty.TeamColor, new Color4(c.X, c.Y, c.Z, c.W));
        }
    }

    /// <summary>The copy of a team index; none (and one error line per index) outside the slots.</summary>
    public Material? GetMaterial(int teamID)
    {
        if (teamID >= 1 && teamID <= _materialInstanceMap.Count)
        {
            return _materialInstanceMap[teamID - 1];
        }

        // Bodies are drawn every frame: the error is told once per index, not once per frame.
        if (_reportedTeams.Add(teamID))
        {
            Log.Error(LogCategory, "DiedBody GetMaterial null teamID:" + teamID.ToString(CultureInfo.InvariantCulture));
        }

        return null;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        BattleConfig.ColorChangeEvent -= ResetMaterial;
    }
}

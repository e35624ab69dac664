using System.Numerics;
using Warhost.Engine.Particles;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>
/// The particles of an engine effect drawn in the canvas: each frame the effect advances by the unscaled time
/// and every particle becomes a turned quad. Positions and sizes are taken to UI units by <see cref="UnitsToUi"/>; a
/// system simulated in local space is placed by this node's rectangle.
/// </summary>
public sealed class UIParticle : UIMeshGeneratorBase
{
    private static readonly Vector2[] Corners = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];
    private static readonly Vector2[] CornerUvs = [new(0f, 1f), new(0f, 0f), new(1f, 0f), new(1f, 1f)];

    /// <summary>The effect whose systems this draws.</summary>
    public EffectInstance? _particleSystem { get; set; }

    /// <summary>UI units per unit of the effect, so a battle effect keeps its look at the menu's size.</summary>
    public float UnitsToUi { get; set; } = 1f;

    public override void UpdateMeshData(float scaledDeltaTime, float unscaledDeltaTime)
    {
        var effect = _particleSystem;
        if (effect is null)
        {
            meshData = MeshData.Empty;
            return;
        }

        var count = 0;
        foreach (var system in effect.Systems)
        {
            system.Simulate(unscaledDeltaTime);
            count += system.ParticleCount;
        }

        if (count == 0)
        {
            meshData = MeshData.Empty;
            return;
        }

        meshData = new MeshData(count * 4);
        var rt = RectTransform;
        var k = UnitsToUi;
        foreach (var system in effect.Systems)
        {
            var local = system.Settings.SimulationSpace == SimulationSpace.Local;
            foreach (ref readonly var p in system.Particles)
            {
                var color = new Color(p.Color.X, p.Color.Y, p.Color.Z, p.Color.W);
                var (sin, cos) = MathF.SinCos(p.Rotation);
                var first = meshData.vertices!.Count;
                for (var c = 0; c < 4; c++)
                {
                    var corner = Corners[c] * (p.Size * k);
                    var turned = new Vector2((corner.X * cos) - (corner.Y * sin), (corner.X * sin) + (corner.Y * cos));
                    var at = (new Vector2(p.Position.X, p.Position.Y) * k) + turned;
                    var world = local ? rt.TransformPoint(at) : at;
                    meshData.vertices.Add(new Vector3(world, 0f));
                    meshData.uvs!.Add(CornerUvs[c]);
                    meshData.colors!.Add(color);
                }

                meshData.triangles!.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        }
    }
}

using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Maps;
using Warhost.Engine.Art.Maps;
using Warhost.Engine.Art.Props;
using Warhost.Engine.Physics;
using Warhost.Engine.Rendering;

namespace Warhost.BattleView;

/// <summary>
/// A shipped map scene drawn with the map art: the art's ground and border woods, and one obstacle mesh per
/// collider of the scene, scaled to the collider so what soldiers bump into is what the player sees.
/// </summary>
public sealed class BattleMapArt
{
    /// <summary>Cylinders at least this wide are boulders; thinner ones trees or pillars.</summary>
    public const float BoulderRadius = 1.3f;

    private const float RockRadius = 1.2f;
    private const float TreeRadius = 0.45f;
    private const float PillarRadius = 0.65f;
    private const float WallHeight = 2f;
    private const float MaxTreeScale = 1.8f;
    private const float ShadowDarkness = 0.35f;
    private const int ArtSeed = 17;

    private readonly (Mesh Mesh, Matrix4x4 World, Matrix4x4 Shadow)[] _pieces;
    private readonly Mesh _blob = PropArt.Blob();
    private readonly Material _shadow = PropArt.ShadowMaterial(ShadowDarkness);

    public BattleMapArt(MapSceneData scene)
    {
        Scene = scene;
        Theme = ThemeOf(scene.Name);
        Art = MapArt.Build(Theme, ArtSeed, scene.GroundHalfSize, obstacleCount: 0);
        var wooded = scene.Name.StartsWith("Environment", StringComparison.Ordinal) || scene.Name == "scene1";
        _pieces = new (Mesh, Matrix4x4, Matrix4x4)[scene.Obstacles.Count];
        for (var i = 0; i < _pieces.Length; i++)
        {
            _pieces[i] = Piece(scene.Obstacles[i], i, wooded);
        }
    }

    public MapSceneData Scene { get; }

    public MapTheme Theme { get; }

    public MapArt Art { get; }

    /// <summary>Meshes drawn for the scene's colliders.</summary>
    public int ObstacleCount => _pieces.Length;

    /// <summary>Adds the ground, the border woods and every obstacle with its shadow.</summary>
    public void AddTo(RenderList list, int layer = 0)
    {
        Art.AddTo(list, layer);
        foreach (var (mesh, world, shadow) in _pieces)
        {
            list.Add(mesh, Art.PropMaterial, world, layer);
            list.Add(_blob, _shadow, shadow, layer);
        }
    }

    /// <summary>Each of the three looks takes its share of the shipped maps.</summary>
    public static MapTheme ThemeOf(string mapName) => mapName switch
    {
        "scene2" => MapTheme.Autumn,
        "scene3" or "Scene4" => MapTheme.Frost,
        _ => MapTheme.Meadow,
    };

    private (Mesh, Matrix4x4, Matrix4x4) Piece(StaticShape shape, int index, bool wooded)
    {
        var foot = new Vector3(shape.Center.X, 0f, shape.Center.Z);
        if (shape.Kind == StaticShapeKind.Box)
        {
            var size = shape.HalfExtents * 2f;
            var kind = index % 2 == 0 ? ObstacleKind.Wall : ObstacleKind.RuinWall;
            var length = kind == ObstacleKind.Wall ? ObstacleMeshes.WallLength : ObstacleMeshes.RuinLength;
            var rotation = RenderSpace.Yaw(shape.YawDegrees);
            var world = RenderSpace.Trs(foot, rotation, new Vector3(size.X / length, size.Y / WallHeight, size.Z / ObstacleMeshes.WallThickness));
            var shadow = Matrix4x4.CreateScale(size.X * 0.6f, 1f, size.Z * 0.9f + 0.5f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(foot);
            return (Art.MeshOf(kind, index), world, shadow);
        }

        var r = shape.Radius;
        var (k, native) = r >= BoulderRadius ? (ObstacleKind.Rock, RockRadius)
            : wooded ? (index % 3 == 0 ? ObstacleKind.RoundTree : ObstacleKind.PineTree, TreeRadius)
            : (ObstacleKind.Pillar, PillarRadius);
        // Tree crowns spread far past the trunk the collider stands for; big trunks stay moderate trees.
        var scale = k is ObstacleKind.PineTree or ObstacleKind.RoundTree ? MathF.Min(r / native, MaxTreeScale) : r / native;
        var yaw = index * 47f % 360f;
        var w = RenderSpace.Trs(foot, RenderSpace.Yaw(yaw), new Vector3(scale));
        var s = Matrix4x4.CreateScale(r * 1.5f + 0.4f, 1f, r * 1.5f + 0.4f) * Matrix4x4.CreateTranslation(foot);
        return (Art.MeshOf(k, index), w, s);
    }
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Warhost.Engine.Physics;
using Warhost.Engine.Resources;

namespace Warhost.Battle.Maps;

/// <summary>
/// One map scene as it ships in "Maps/{name}.json": the ground's half-size and the obstacles, boxes turned about
/// the vertical and upright cylinders, that become the map's fixed colliders.
/// </summary>
public sealed class MapSceneData
{
    public const string Folder = "Maps/";

    private MapSceneData(string name, float groundHalfSize, IReadOnlyList<StaticShape> obstacles)
    {
        Name = name;
        GroundHalfSize = groundHalfSize;
        Obstacles = obstacles;
    }

    public string Name { get; }

    /// <summary>The ground reaches this far from the centre on x and z.</summary>
    public float GroundHalfSize { get; }

    public IReadOnlyList<StaticShape> Obstacles { get; }

    /// <summary>The shipped map of that name; throws <see cref="InvalidDataException"/> naming the map when it is missing or malformed.</summary>
    public static MapSceneData Load(string name)
    {
        var text = TextResources.Load(Folder + name)
            ?? throw new InvalidDataException($"the map scene \"{name}\" is missing (looked for {Folder}{name}.json)");
        try
        {
            return Parse(name, text);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"the map scene \"{name}\" is malformed: {e.Message}", e);
        }
    }

    public static MapSceneData Parse(string name, string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var ground = root.GetProperty("groundHalfSize").GetSingle();
        var obstacles = new List<StaticShape>();
        foreach (var item in root.GetProperty("obstacles").EnumerateArray())
        {
            var kind = item.GetProperty("kind").GetString();
            var center = Vector(item.GetProperty("center"));
            obstacles.Add(kind switch
            {
                "box" => StaticShape.Box(center, Vector(item.GetProperty("halfExtents")), item.TryGetProperty("yaw", out var yaw) ? yaw.GetSingle() : 0f),
                "cylinder" => StaticShape.Cylinder(center, item.GetProperty("radius").GetSingle(), item.GetProperty("halfHeight").GetSingle()),
                _ => throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"obstacle {obstacles.Count + 1} has the unknown kind \"{kind}\"")),
            });
        }

        return new MapSceneData(name, ground, obstacles);
    }

    private static Vector3 Vector(JsonElement element)
    {
        if (element.GetArrayLength() != 3)
        {
            throw new FormatException("a point needs three numbers");
        }

        return new Vector3(element[0].GetSingle(), element[1].GetSingle(), element[2].GetSingle());
    }
}

using System.Numerics;

namespace Warhost.Engine.Rendering;

/// <summary>One mesh part to draw this frame: a sub-mesh, its material, a world transform, a layer and a team colour.</summary>
public struct RenderItem
{
    public Mesh Mesh;
    public Material Material;
    public int SubMesh;
    public Matrix4x4 World;
    public int Layer;
    public Color4 TeamColor;
}

/// <summary>
/// The meshes the game asks to draw this frame (map pieces, bodies, rings, chests), filled after
/// <see cref="Clear"/> every frame. Storage is reused: only more items than ever before allocate. The backend
/// groups equal mesh and material pairs into instanced draws, so many copies of one mesh cost one draw.
/// </summary>
public sealed class RenderList
{
    private RenderItem[] _items = new RenderItem[256];

    public int Count { get; private set; }

    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, Count);

    public void Clear()
    {
        // Drop the references so released meshes and materials can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Adds every sub-mesh of <paramref name="mesh"/> with one material; the team colour comes from the material.</summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world, int layer = 0) =>
        Add(mesh, material, world, layer, material.GetColor(ShaderProperty.TeamColor, Color4.White));

    /// <summary>Adds every sub-mesh of <paramref name="mesh"/> with one material and a team colour of its own.</summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 world, int layer, Color4 teamColor)
    {
        for (var s = 0; s < mesh.SubMeshes.Length; s++)
        {
            Push(mesh, material, s, world, layer, teamColor);
        }
    }

    /// <summary>Adds each sub-mesh with the material of its slot; invisible materials are skipped.</summary>
    public void Add(Mesh mesh, ReadOnlySpan<Material> materials, in Matrix4x4 world, int layer, Color4 teamColor)
    {
        if (materials.Length != mesh.SubMeshes.Length)
        {
            throw new ArgumentException($"Mesh {mesh.Name} has {mesh.SubMeshes.Length} slots but {materials.Length} materials were given.", nameof(materials));
        }

        for (var s = 0; s < materials.Length; s++)
        {
            Push(mesh, materials[s], s, world, layer, teamColor);
        }
    }

    private void Push(Mesh mesh, Material material, int subMesh, in Matrix4x4 world, int layer, Color4 teamColor)
    {
        if (material.Invisible)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        ref var item = ref _items[Count++];
        item.Mesh = mesh;
        item.Material = material;
        item.SubMesh = subMesh;
        item.World = world;
        item.Layer = layer;
        item.TeamColor = teamColor;
    }
}

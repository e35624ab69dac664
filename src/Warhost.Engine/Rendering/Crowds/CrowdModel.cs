using Warhost.Engine.Rendering.Animation;

namespace Warhost.Engine.Rendering.Crowds;

/// <summary>A skinned model drawn as a crowd: its mesh, its baked clips, its default materials and its size.</summary>
public sealed class CrowdModel
{
    public CrowdModel(string name, Mesh mesh, BakedAnimation animation, Material[] materials, float boundingRadius, float shadowRadius)
    {
        if (!mesh.IsSkinned)
        {
            throw new ArgumentException($"Crowd model {name} needs a skinned mesh.", nameof(mesh));
        }

        if (materials.Length != mesh.SubMeshes.Length)
        {
            throw new ArgumentException($"Crowd model {name} has {mesh.SubMeshes.Length} material slots but {materials.Length} materials.", nameof(materials));
        }

        Name = name;
        Mesh = mesh;
        Animation = animation;
        Materials = materials;
        BoundingRadius = boundingRadius;
        ShadowRadius = shadowRadius;
    }

    public string Name { get; }

    public Mesh Mesh { get; }

    public BakedAnimation Animation { get; }

    public ClipTable Clips => Animation.Clips;

    /// <summary>One material per sub-mesh: the model's own look before gear or tints.</summary>
    public Material[] Materials { get; }

    /// <summary>Radius of a sphere around the model's origin that holds every pose (for culling).</summary>
    public float BoundingRadius { get; }

    /// <summary>Radius of the soft shadow drawn on the ground under each instance (0 for none).</summary>
    public float ShadowRadius { get; }
}

using System.Numerics;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art.Props;

/// <summary>Small shared meshes and materials: the ring under a team, soft ground shadows, the treasure chest.</summary>
public static class PropArt
{
    /// <summary>Decal property choosing the fade: 0 a round blob, 1 a band across the ring's width.</summary>
    public static readonly int DecalShape = ShaderProperty.Id("_Shape");

    public const float BlobShape = 0f;
    public const float RingShape = 1f;

    /// <summary>Lifts flat decals off the ground so they do not flicker against it.</summary>
    public const float DecalLift = 0.03f;

    /// <summary>A flat ring (annulus) of outer radius 1 and the given inner radius, with u around and v across it.</summary>
    public static Mesh Ring(float innerRadius = 0.82f, int segments = 48)
    {
        var b = new MeshBuilder();
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, DecalLift, MathF.Sin(a) * r);
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            b.FlatPolygon([P(a0, innerRadius), P(a0, 1f), P(a1, 1f), P(a1, innerRadius)], Vector3.UnitY,
                [new(u0, 0f), new(u0, 1f), new(u1, 1f), new(u1, 0f)]);
        }

        return b.Build("Ring", withUvs: true);
    }

    /// <summary>A flat square of half-size 1 on the ground with coordinates -1..1, for round soft shadows.</summary>
    public static Mesh Blob()
    {
        var b = new MeshBuilder();
        b.FlatPolygon([new(-1f, DecalLift, -1f), new(1f, DecalLift, -1f), new(1f, DecalLift, 1f), new(-1f, DecalLift, 1f)], Vector3.UnitY,
            [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)]);
        return b.Build("Blob", withUvs: true);
    }

    /// <summary>The ring's material: "_MainColor" sets colour and alpha, "Intensity" the brightness.</summary>
    public static Material RingMaterial(Color4 colour)
    {
        var m = new Material("Ring", MaterialShader.Decal) { Transparent = true, DoubleSided = true };
        m.SetColor(ShaderProperty.MainColor, colour);
        m.SetFloat(ShaderProperty.Intensity, 1f);
        m.SetFloat(DecalShape, RingShape);
        return m;
    }

    /// <summary>A soft dark blob for ground shadows.</summary>
    public static Material ShadowMaterial(float darkness = 0.45f)
    {
        var m = new Material("Shadow", MaterialShader.Decal) { Transparent = true };
        m.SetColor(ShaderProperty.MainColor, new Color4(0.05f, 0.06f, 0.1f, darkness));
        m.SetFloat(ShaderProperty.Intensity, 1f);
        m.SetFloat(DecalShape, BlobShape);
        return m;
    }

    /// <summary>A wooden treasure chest with gold bands and lock, about 0.9 m wide, front toward +z.</summary>
    public static Mesh Chest()
    {
        var b = new MeshBuilder();
        var wood = Color4.FromHex(0x7A4A26);
        var dark = Color4.FromHex(0x4E2E16);
        var gold = Color4.FromHex(0xF0C23C);
        const float W = 0.9f, D = 0.6f, H = 0.5f;
        b.Paint(wood).Box(new Vector3(0f, H * 0.5f, 0f), new Vector3(W, H, D));
        b.Paint(dark).Box(new Vector3(0f, H + 0.02f, 0f), new Vector3(W + 0.02f, 0.04f, D + 0.02f));

        // The lid: a half-round along x.
        b.Push(Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(-W * 0.5f, H + 0.04f, 0f));
        b.Paint(wood.Scaled(1.1f)).Prism(Vector3.Zero, D * 0.5f, D * 0.5f, W, 10);
        b.Pop();
        foreach (var x in new[] { -W * 0.36f, 0f, W * 0.36f })
        {
            b.Paint(gold).Box(new Vector3(x, H * 0.5f, 0f), new Vector3(0.07f, H + 0.01f, D + 0.02f));
            b.Push(Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(x - 0.035f, H + 0.04f, 0f));
            b.Paint(gold).Prism(Vector3.Zero, D * 0.52f, D * 0.52f, 0.07f, 10);
            b.Pop();
        }

        b.Paint(gold).Box(new Vector3(0f, H * 0.85f, D * 0.5f + 0.03f), new Vector3(0.14f, 0.18f, 0.05f));
        b.Paint(dark).Box(new Vector3(0f, H * 0.8f, D * 0.5f + 0.06f), new Vector3(0.04f, 0.06f, 0.02f));
        return b.Build("Chest");
    }

    /// <summary>A plain lit material for props painted by vertex colour.</summary>
    public static Material PropMaterial(string name) => new(name, MaterialShader.Lit);
}

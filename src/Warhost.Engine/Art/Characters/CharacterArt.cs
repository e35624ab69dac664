using System.Diagnostics;
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Animation;
using Warhost.Engine.Rendering.Crowds;

namespace Warhost.Engine.Art.Characters;

/// <summary>
/// Makes the crowd model of a race and kind: the mesh, the five baked clips and the materials. Kings carry
/// ten material slots (body, then three tiers each of gauntlets, armour and sword); by default tier 0 shows.
/// </summary>
public static class CharacterArt
{
    /// <summary>The material of a hidden slot (a gear tier not worn).</summary>
    public static readonly Material Hidden = new("Hidden") { Invisible = true };

    /// <summary>Material slots of each king gear piece: tier t of a piece is slot first + t.</summary>
    public const int GauntletSlot = 1;
    public const int ArmourSlot = 4;
    public const int SwordSlot = 7;
    public const int KingSlotCount = 10;

    /// <summary>Tiers of each king gear piece: 0 plain, 1 steel, 2 gold.</summary>
    public const int GearTierCount = CharacterBuilder.GearTiers;

    private static readonly Color4 GoldGlow = new(0.22f, 0.16f, 0.04f, 1f);

    public static CrowdModel Build(CharacterRace race, CharacterKind kind)
    {
        var build = RacePalette.For(race).Build;
        build = kind switch
        {
            CharacterKind.Brute => build.Bulkier(1.3f),
            CharacterKind.King => build.Bulkier(1.1f),
            _ => build,
        };
        var skeleton = HumanoidRig.Build(build);
        var name = $"{race}.{kind}";
        var mesh = new CharacterBuilder(race, kind, skeleton, build).Build(name);
        var baked = AnimationBaker.Bake(skeleton, HumanoidClips.Build(skeleton, kind, build));
        var body = new Material(name, MaterialShader.Crowd);
        Material[] materials;
        if (kind == CharacterKind.King)
        {
            materials = new Material[KingSlotCount];
            materials[0] = body;
            for (var tier = 0; tier < CharacterBuilder.GearTiers; tier++)
            {
                materials[GauntletSlot + tier] = GearMaterial($"{name}.Gauntlet{tier}", tier);
                materials[ArmourSlot + tier] = GearMaterial($"{name}.Armour{tier}", tier);
                materials[SwordSlot + tier] = GearMaterial($"{name}.Sword{tier}", tier);
            }
        }
        else
        {
            materials = [body];
        }

        var height = mesh.Bounds.Max.Y;
        var reach = MathF.Max(MathF.Max(-mesh.Bounds.Min.Z, mesh.Bounds.Max.Z), MathF.Max(-mesh.Bounds.Min.X, mesh.Bounds.Max.X));
        var model = new CrowdModel(name, mesh, baked, materials, boundingRadius: MathF.Max(height, reach) + 0.3f, shadowRadius: build.ShoulderHalfWidth + 0.3f);
        return model;
    }

    /// <summary>
    /// The material set of a king wearing the given tiers (0 to 2 each), with the key that tells its batch apart;
    /// other slots get <see cref="Hidden"/>. Non-king models return their own materials.
    /// </summary>
    public static (Material[] Materials, string Key) KingMaterialSet(CrowdModel model, int gauntletTier, int armourTier, int swordTier)
    {
        if (model.Materials.Length != KingSlotCount)
        {
            return (model.Materials, string.Empty);
        }

        gauntletTier = Math.Clamp(gauntletTier, 0, CharacterBuilder.GearTiers - 1);
        armourTier = Math.Clamp(armourTier, 0, CharacterBuilder.GearTiers - 1);
        swordTier = Math.Clamp(swordTier, 0, CharacterBuilder.GearTiers - 1);
        var set = new Material[KingSlotCount];
        set[0] = model.Materials[0];
        for (var tier = 0; tier < CharacterBuilder.GearTiers; tier++)
        {
            set[GauntletSlot + tier] = tier == gauntletTier ? model.Materials[GauntletSlot + tier] : Hidden;
            set[ArmourSlot + tier] = tier == armourTier ? model.Materials[ArmourSlot + tier] : Hidden;
            set[SwordSlot + tier] = tier == swordTier ? model.Materials[SwordSlot + tier] : Hidden;
        }

        return (set, $"{gauntletTier}{armourTier}{swordTier}");
    }

    /// <summary>
    /// A lying figure for bodies left on the field: the model's mesh posed at the end of its "Dying" clip, as a
    /// static mesh (team-marked parts keep their mark). Only the slots visible in <paramref name="materials"/> count.
    /// </summary>
    public static Mesh BodyMesh(CrowdModel model, Material[]? materials = null)
    {
        materials ??= model.Materials.Length == KingSlotCount ? KingMaterialSet(model, 0, 0, 0).Materials : model.Materials;
        var anim = model.Animation;
        var dying = anim.Clips.IndexOf(HumanoidClips.Dying);
        var skin = new Matrix4x4[anim.BoneCount];
        if (dying >= 0)
        {
            anim.ReadFrame(dying, anim.Clips[dying].TotalFrames - 1, skin);
        }
        else
        {
            Array.Fill(skin, Matrix4x4.Identity);
        }

        var src = model.Mesh;
        var bones = src.Bones!;
        var positions = new Vector3[src.VertexCount];
        var normals = new Vector3[src.VertexCount];
        for (var v = 0; v < src.VertexCount; v++)
        {
            var m = skin[(int)bones[v].X];
            positions[v] = Vector3.Transform(src.Positions[v], m);
            normals[v] = Vector3.Normalize(Vector3.TransformNormal(src.Normals[v], m));
        }

        var indices = new List<ushort>();
        for (var s = 0; s < src.SubMeshes.Length; s++)
        {
            if (!materials[s].Invisible)
            {
                var sub = src.SubMeshes[s];
                indices.AddRange(src.Indices.AsSpan(sub.IndexStart, sub.IndexCount));
            }
        }

        return new Mesh(model.Name + ".Body", positions, normals, (uint[])src.Colors.Clone(), [.. indices]);
    }

    private static Material GearMaterial(string name, int tier)
    {
        var m = new Material(name, MaterialShader.Crowd);
        if (tier == 2)
        {
            m.SetColor(ShaderProperty.EmissionColor, GoldGlow);
        }

        return m;
    }
}

/// <summary>Every race and kind's model, built once at start-up.</summary>
public sealed class CharacterLibrary
{
    private readonly CrowdModel[,] _models;

    private CharacterLibrary(CrowdModel[,] models, double buildMilliseconds)
    {
        _models = models;
        BuildMilliseconds = buildMilliseconds;
    }

    /// <summary>How long building and baking every model took.</summary>
    public double BuildMilliseconds { get; }

    public static int RaceCount => Enum.GetValues<CharacterRace>().Length;

    public static int KindCount => Enum.GetValues<CharacterKind>().Length;

    public CrowdModel this[CharacterRace race, CharacterKind kind] => _models[(int)race, (int)kind];

    public static CharacterLibrary Build()
    {
        var start = Stopwatch.GetTimestamp();
        var models = new CrowdModel[RaceCount, KindCount];
        Parallel.For(0, RaceCount * KindCount, i => models[i / KindCount, i % KindCount] = CharacterArt.Build((CharacterRace)(i / KindCount), (CharacterKind)(i % KindCount)));
        return new CharacterLibrary(models, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}

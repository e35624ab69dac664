/*
 * Turns a race, a kind and a set of body measures into one skinned mesh made of simple solids.
 * Build runs the body steps in turn, and they share one MeshBuilder, while race and kind choose
 * the colours and extra shapes inside a step. A step opens a bone scope with At, paints and places
 * shapes in that bone's frame, and takes the frame off again when the scope closes. Shapes added
 * outside a scope would miss the bone's transform and still follow the bone that was set last.
 */
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Animation;

namespace Warhost.Engine.Art.Characters;

/// <summary>
/// Builds the skinned mesh of one race and kind: every part is modelled in its bone's own frame and follows
/// that one bone. Team-marked parts (tabards, shields, plumes, capes, robes) take the army colour.
/// Material slots: 0 the body; for kings 1-3 gauntlets, 4-6 armour, 7-9 sword, one slot per gear tier.
/// </summary>
internal sealed partial class CharacterBuilder
{
    /// <summary>Neutral colour of team-marked parts where no team colour is given.</summary>
    private static readonly Color4 TeamBase = new(0.92f, 0.92f, 0.92f, 1f);

    /// <summary>
    /// Carries the current bone, the transform stack and the paint from one call to the next, so
    /// the order of calls on it matters.
    /// </summary>
    private readonly MeshBuilder _b = new();
    private readonly Skeleton _skeleton;
    private readonly RacePalette _pal;
    private readonly HumanoidProportions _p;
    private readonly CharacterRace _race;
    private readonly CharacterKind _kind;

    public CharacterBuilder(CharacterRace race, CharacterKind kind, Skeleton skeleton, HumanoidProportions build)
    {
        _race = race;
        _kind = kind;
        _skeleton = skeleton;
        _pal = RacePalette.For(race);
        _p = build;
    }

    /// <summary>
    /// Decides between metal and cloth or skin in the body steps. Knights and kings count as
    /// armoured in all three races, spearmen only as humans or elves; archers, mages and brutes do
    /// not.
    /// </summary>
    private bool Armoured => _kind is CharacterKind.Knight or CharacterKind.King || (_kind == CharacterKind.Spearman && _race != CharacterRace.Orc);

    /// <summary>
    /// The steps add to _b, and this method does not clear it first, so use a new CharacterBuilder
    /// for each mesh.
    /// </summary>
    public Mesh Build(string name)
    {
        Legs();
        Pelvis();
        Torso();
        Arms();
        HeadAndFace();
        Headgear();
        Equipment();
        if (_kind == CharacterKind.King)
        {
            KingGear();
        }

        return _b.Build(name, skinned: true);
    }

    /// <summary>Draws into <paramref name="bone"/>'s rest frame until the returned scope ends.</summary>
    private BoneScope At(int bone)
    {
        // Bone names the bone the next shapes follow, and the pushed matrix carries them from that
        // bone's rest frame into model space. Both must belong to the same bone, or a shape would
        // sit at one joint and swing with another.
        _b.Bone = bone;
        _b.Push(_skeleton.BindModel[bone]);
        return new BoneScope(_b);
    }

    /// <summary>
    /// Pairs the push in At with one pop, also when a method returns early as Torso does for orcs.
    /// Being a ref struct, it cannot be stored in a field and outlive the method that opened it.
    /// </summary>
    private readonly ref struct BoneScope(MeshBuilder builder)
    {
        /// <summary>
        /// Takes off the transform only; Bone keeps its value until the next At.
        /// </summary>
        public void Dispose() => builder.Pop();
    }

    /// <summary>
    /// Sets the colour and the team share for the shapes that follow, and returns the builder so
    /// that a shape can be chained. A team of 0 keeps the palette colour, and higher values mark
    /// the part for the army colour.
    /// </summary>
    private MeshBuilder Paint(Color4 c, float team = 0f) => _b.Paint(c, team);

    private void Legs()
    {
        // Thigh and shin each take half the leg, measured down from their own joint along negative
        // y.
        var half = _p.LegLength * 0.5f;
        var t = _p.LimbThickness;
        var pants = _race == CharacterRace.Orc ? _pal.Leather : _pal.Cloth;
        var boots = Armoured ? _pal.Metal.Scaled(0.8f) : _pal.Leather.Scaled(0.8f);
        foreach (var (thigh, shin) in new[] { (HumanoidRig.ThighL, HumanoidRig.ShinL), (HumanoidRig.ThighR, HumanoidRig.ShinR) })
        {
            using (At(thigh))
            {
                Paint(pants).Beam(new Vector3(0f, 0.02f, 0f), new Vector3(0f, -half, 0f), t * 1.15f, t * 1.2f);
            }

            using (At(shin))
            {
                // The shin stops 0.1 above the sole, while the boot below spans from -half to
                // -half + 0.12. The 0.02 of overlap leaves no gap at the ankle.
                Paint(Armoured ? _pal.Metal : pants.Scaled(0.9f)).Beam(Vector3.Zero, new Vector3(0f, -half + 0.1f, 0f), t, t * 1.05f);
                Paint(boots).Box(new Vector3(0f, -half + 0.06f, 0.04f), new Vector3(t * 1.25f, 0.12f, t * 2.1f));
            }
        }
    }

    private void Pelvis()
    {
        using var _ = At(HumanoidRig.Hips);
        var w = _p.TorsoWidth;
        var d = _p.TorsoDepth;
        Paint(_race == CharacterRace.Orc ? _pal.Leather : _pal.Cloth).Box(new Vector3(0f, 0.0f, 0f), new Vector3(w * 0.82f, 0.24f, d * 0.95f));
        // The belt is a little wider and deeper than the hip box (0.88 against 0.82 of the width,
        // 1.02 against 0.95 of the depth), so it shows on all four sides instead of sinking into
        // the cloth.
        Paint(_pal.Leather.Scaled(0.75f)).Box(new Vector3(0f, 0.1f, 0f), new Vector3(w * 0.88f, 0.06f, d * 1.02f));
        Paint(_pal.Trim).Box(new Vector3(0f, 0.1f, d * 0.52f), new Vector3(0.07f, 0.07f, 0.03f));
        if (_race == CharacterRace.Orc || _kind == CharacterKind.Mage)
        {
            // Loincloth or robe front: a long team-coloured flap.
            Paint(TeamBase, 1f).Box(new Vector3(0f, -0.18f, d * 0.5f), new Vector3(w * 0.45f, 0.34f, 0.03f));
            Paint(TeamBase.Scaled(0.8f), 1f).Box(new Vector3(0f, -0.18f, -d * 0.5f), new Vector3(w * 0.45f, 0.34f, 0.03f));
        }

        // The skirt starts at its hem, 0.72 of the leg length below the hips, and narrows upward
        // to the waist. With a leg of 1.0 the knee is at 0.5, so the hem hangs 0.22 below it. It
        // follows the hips alone and does not bend with the legs.
        if (_kind == CharacterKind.Mage)
        {
            // Robe skirt down to the shins.
            Paint(TeamBase.Scaled(0.9f), 0.85f).Frustum(new Vector3(0f, -_p.LegLength * 0.72f, 0f), new Vector2(w * 1.25f, d * 1.6f), new Vector2(w * 0.86f, d * 1.0f), _p.LegLength * 0.72f);
        }
    }

    private void Torso()
    {
        using var _ = At(HumanoidRig.Chest);
        // The chest bone sits part of the way up the torso, so heights here run from -below to
        // top. With a TorsoLength of 0.6 and a ChestPivot of 0.4, below would be 0.24 and top
        // 0.36.
        var below = _p.TorsoLength * HumanoidRig.ChestPivot;
        var w = _p.TorsoWidth;
        var d = _p.TorsoDepth;
        // An orc shows bare skin only when not armoured; an orc knight or king gets a metal torso,
        // and the strap, shoulder plates and belly wrap go over it all the same.
        var body = _race == CharacterRace.Orc && !Armoured ? _pal.Skin : Armoured ? _pal.Metal : _pal.Cloth;
        Paint(body).Frustum(new Vector3(0f, -below + 0.08f, 0f), new Vector2(w * 0.78f, d * 0.88f), new Vector2(w, d), _p.TorsoLength - 0.08f);
        var top = _p.TorsoLength - below;
        if (_race == CharacterRace.Orc)
        {
            // Chest strap across a bare torso and big team-painted shoulder plates with bone spikes.
            Paint(_pal.Leather).Beam(new Vector3(-w * 0.45f, top - 0.05f, d * 0.52f), new Vector3(w * 0.4f, -below + 0.15f, d * 0.52f), 0.09f, 0.03f);
            // Mirrors the plate and its spike across x. The plate fills the 0.16 below top, and
            // the spike starts at top and tapers to a point 0.2 higher.
            foreach (var side in new[] { -1f, 1f })
            {
                Paint(TeamBase, 1f).Frustum(new Vector3(side * (w * 0.5f + 0.02f), top - 0.16f, 0f), new Vector2(0.3f, d * 1.15f), new Vector2(0.2f, d * 0.8f), 0.16f);
                Paint(_pal.Bone).Prism(new Vector3(side * (w * 0.5f + 0.04f), top, 0f), 0.04f, 0f, 0.2f, 4);
            }

            // A wide cloth wrap round the belly in the army colour.
            Paint(TeamBase.Scaled(0.9f), 1f).Frustum(new Vector3(0f, -below + 0.06f, 0f), new Vector2(w * 0.84f, d * 0.96f), new Vector2(w * 0.88f, d * 1.0f), 0.2f);
            return;
        }

        // Tabard front and back: the widest team-coloured area, read from high above.
        var tabardH = _p.TorsoLength * 0.8f;
        // Boxes are placed by their centre, so half the height is added to the lower edge, which
        // lines up with the bottom of the torso at -below + 0.08.
        var centreY = -below + 0.08f + tabardH * 0.5f;
        Paint(TeamBase, 1f).Box(new Vector3(0f, centreY, d * 0.5f + 0.02f), new Vector3(w * 0.72f, tabardH, 0.03f));
        Paint(TeamBase.Scaled(0.85f), 1f).Box(new Vector3(0f, centreY, -d * 0.5f - 0.02f), new Vector3(w * 0.72f, tabardH, 0.03f));
        // Set 0.02 further out than the tabard, so that the emblem's front stands clear of the
        // cloth and is not hidden in it.
        Paint(_pal.Trim).Box(new Vector3(0f, centreY + tabardH * 0.2f, d * 0.5f + 0.04f), new Vector3(w * 0.16f, w * 0.16f, 0.02f));

        // A team-coloured mantle over the shoulders: the part a camera high above sees most of.
        Paint(TeamBase.Scaled(0.95f), 1f).Frustum(new Vector3(0f, top - 0.13f, 0f), new Vector2(w * 1.12f, d * 1.2f), new Vector2(w * 0.5f, d * 0.7f), 0.17f);
        if (_race == CharacterRace.Elf)
        {
            // A violet sash across the chest.
            Paint(_pal.Cloth).Beam(new Vector3(-w * 0.45f, top - 0.04f, d * 0.56f), new Vector3(w * 0.42f, -below + 0.16f, d * 0.56f), 0.07f, 0.03f);
        }
    }

    private void Arms()
    {
        var t = _p.LimbThickness;
        // Race is tested before armour, so orc arms stay bare skin even on a knight or king whose
        // torso is metal.
        var sleeve = _race == CharacterRace.Orc ? _pal.Skin : Armoured ? _pal.Metal : _pal.Cloth;
        var hand = _race == CharacterRace.Orc ? _pal.Skin : Armoured ? _pal.Metal.Scaled(0.85f) : _pal.Leather;
        // The side value is the sign of x, -1 for left and 1 for right, and pushes the shoulder
        // plate outward on both arms.
        foreach (var (upper, fore, handBone, side) in new[] { (HumanoidRig.UpperArmL, HumanoidRig.ForearmL, HumanoidRig.HandL, -1f), (HumanoidRig.UpperArmR, HumanoidRig.ForearmR, HumanoidRig.HandR, 1f) })
        {
            using (At(upper))
            {
                Paint(sleeve).Beam(new Vector3(0f, t * 0.3f, 0f), new Vector3(0f, -_p.UpperArmLength, 0f), t, t * 1.05f);
                // Kings are left out here and at the hands below, because their armour and
                // gauntlets have material slots of their own per gear tier and do not belong in
                // the body slot.
                if (Armoured && _kind != CharacterKind.King)
                {
                    Paint(_pal.Metal.Scaled(1.08f)).Frustum(new Vector3(side * 0.02f, -0.06f, 0f), new Vector2(t * 1.9f, t * 1.9f), new Vector2(t * 1.3f, t * 1.5f), t * 1.1f);
                }
            }

            using (At(fore))
            {
                var foreColour = _race == CharacterRace.Orc ? _pal.Skin : _kind == CharacterKind.Mage ? TeamBase : sleeve.Scaled(0.95f);
                Paint(foreColour, _kind == CharacterKind.Mage ? 0.8f : 0f).Beam(Vector3.Zero, new Vector3(0f, -_p.ForearmLength, 0f), t * 0.92f, t);
                if (_race == CharacterRace.Orc)
                {
                    // A leather guard centred at 0.6 of the forearm and half as long, so it covers
                    // from 0.35 to 0.85 and leaves the elbow and wrist bare.
                    Paint(_pal.Leather).Box(new Vector3(0f, -_p.ForearmLength * 0.6f, 0f), new Vector3(t * 1.1f, _p.ForearmLength * 0.5f, t * 1.15f));
                }
            }

            using (At(handBone))
            {
                if (_kind != CharacterKind.King)
                {
                    Paint(hand).Box(new Vector3(0f, -0.05f, 0f), new Vector3(t * 0.95f, 0.1f, t * 1.1f));
                }
            }
        }
    }

    private void HeadAndFace()
    {
        using var _ = At(HumanoidRig.Head);
        var h = _p.HeadSize;
        // Centre of the skull above the head joint. The face parts are offsets from it in shares
        // of HeadSize, so they keep their places when the head is scaled; only small details such
        // as eye sizes are fixed.
        var c = new Vector3(0f, h * 0.58f + 0.02f, 0f);
        Paint(_pal.Skin).Box(new Vector3(0f, 0.03f, 0f), new Vector3(h * 0.45f, 0.08f, h * 0.45f));
        switch (_race)
        {
            case CharacterRace.Orc:
                Paint(_pal.Skin).Ball(c, new Vector3(h * 0.55f, h * 0.5f, h * 0.52f), 4, 6);
                Paint(_pal.Skin.Scaled(0.85f)).Box(c + new Vector3(0f, -h * 0.25f, h * 0.22f), new Vector3(h * 0.8f, h * 0.35f, h * 0.45f));
                Paint(_pal.Bone).Prism(c + new Vector3(-h * 0.22f, -h * 0.3f, h * 0.42f), 0.025f, 0f, 0.1f, 4);
                Paint(_pal.Bone).Prism(c + new Vector3(h * 0.22f, -h * 0.3f, h * 0.42f), 0.025f, 0f, 0.1f, 4);
                Paint(new Color4(1f, 0.8f, 0.1f, 1f)).Box(c + new Vector3(-h * 0.18f, h * 0.05f, h * 0.47f), new Vector3(0.05f, 0.025f, 0.02f));
                Paint(new Color4(1f, 0.8f, 0.1f, 1f)).Box(c + new Vector3(h * 0.18f, h * 0.05f, h * 0.47f), new Vector3(0.05f, 0.025f, 0.02f));
                break;
            case CharacterRace.Elf:
                Paint(_pal.Skin).Ball(c, new Vector3(h * 0.44f, h * 0.56f, h * 0.48f), 4, 6);
                foreach (var side in new[] { -1f, 1f })
                {
                    // Rotation comes first and translation second, so the ear turns about its own
                    // root before it moves to the side of the head. The prism points up y; turned
                    // by one radian (about 57 degrees), it points 0.84 outward and 0.54 upward,
                    // mirrored by side.
                    _b.Push(Matrix4x4.CreateRotationZ(side * -1.0f) * Matrix4x4.CreateTranslation(c + new Vector3(side * h * 0.4f, h * 0.05f, -h * 0.05f)));
                    Paint(_pal.Skin).Prism(Vector3.Zero, 0.035f, 0f, h * 0.75f, 3);
                    _b.Pop();
                }

                Paint(_pal.Hair).Box(c + new Vector3(0f, h * 0.05f, -h * 0.32f), new Vector3(h * 0.8f, h * 1.1f, h * 0.25f));
                Paint(new Color4(0.2f, 0.7f, 0.65f, 1f)).Box(c + new Vector3(-h * 0.15f, h * 0.05f, h * 0.47f), new Vector3(0.045f, 0.02f, 0.02f));
                Paint(new Color4(0.2f, 0.7f, 0.65f, 1f)).Box(c + new Vector3(h * 0.15f, h * 0.05f, h * 0.47f), new Vector3(0.045f, 0.02f, 0.02f));
                break;
            default:
                Paint(_pal.Skin).Ball(c, new Vector3(h * 0.47f, h * 0.54f, h * 0.5f), 4, 6);
                Paint(Color4.FromHex(0x2A2A30)).Box(c + new Vector3(-h * 0.16f, h * 0.04f, h * 0.48f), new Vector3(0.04f, 0.04f, 0.02f));
                Paint(Color4.FromHex(0x2A2A30)).Box(c + new Vector3(h * 0.16f, h * 0.04f, h * 0.48f), new Vector3(0.04f, 0.04f, 0.02f));
                // The beard is a frustum with its small end down: it starts 0.75 of the head size
                // below the centre and widens up to 0.25 below it, at the jaw.
                if (_kind is CharacterKind.Brute or CharacterKind.King or CharacterKind.Mage)
                {
                    // A beard.
                    var beard = _kind == CharacterKind.Mage ? Color4.FromHex(0xD8D8D0) : _pal.Hair;
                    Paint(beard).Frustum(c + new Vector3(0f, -h * 0.75f, h * 0.3f), new Vector2(0.05f, 0.06f), new Vector2(h * 0.7f, h * 0.3f), h * 0.5f);
                }

                break;
        }
    }
}

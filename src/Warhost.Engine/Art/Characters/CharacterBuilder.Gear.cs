/*
 * Gives the character mesh the shapes that set kinds and races apart: headgear, held weapons,
 * things worn on the back, and the king's gear. The drawing methods open a bone's scope with At,
 * push a further transform on _b where a part must be turned, and paint solids in that bone's
 * space, with +z to the front. Headgear and Equipment pick by _kind and then _race. KingGear
 * instead opens a sub-mesh for each tier of each piece, and that order has to match the king's
 * material slots in CharacterArt. TeamBase colours are painted with a mark of 1, other colours
 * without one.
 */
using System.Numerics;
using Warhost.Engine.Rendering;

namespace Warhost.Engine.Art.Characters;

/// <summary>Helmets, weapons, shields, capes and the king's tiered gear.</summary>
internal sealed partial class CharacterBuilder
{
    /// <summary>Quarter turn that lays a part built along +y onto +z (weapons point forward from the hand).</summary>
    private static readonly Matrix4x4 AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    /// <summary>
    /// Height, in the hand bone's space, of the line that held weapons run along. Shafts, blades
    /// and the middle of the bow use it as their y, so a change here moves them together.
    /// </summary>
    private const float Grip = -0.06f;

    /// <summary>Gear tiers of the king: 0 plain, 1 steel, 2 gold.</summary>
    public const int GearTiers = 3;

    /// <summary>
    /// Cases are tried from top to bottom, so one with a race guard has to stand above the plain
    /// case of its kind, which then takes the remaining races. A kind without a case gets nothing
    /// on its head.
    /// </summary>
    private void Headgear()
    {
        // The scope lasts until the method returns, so every case below paints on the head bone.
        using var _ = At(HumanoidRig.Head);
        var h = _p.HeadSize;
        // Middle of the head above its bone, with the crown 0.45 of a head higher. A head size of
        // 0.3 puts the middle at y 0.194 and the crown at 0.329. Hats hang from the crown and face
        // parts from the middle, so both follow the size of the head.
        var c = new Vector3(0f, h * 0.58f + 0.02f, 0f);
        var crown = c + new Vector3(0f, h * 0.45f, 0f);
        switch (_kind)
        {
            case CharacterKind.Spearman when _race == CharacterRace.Orc:
                Paint(_pal.Hair).Prism(crown - new Vector3(0f, 0.03f, 0.05f), 0.06f, 0.02f, 0.16f, 5);
                break;
            case CharacterKind.Spearman:
                Paint(_pal.Metal).Frustum(crown - new Vector3(0f, h * 0.22f, 0f), new Vector2(h * 1.05f, h * 1.05f), new Vector2(h * 0.55f, h * 0.55f), h * 0.38f);
                Paint(_pal.Metal.Scaled(0.85f)).Box(crown - new Vector3(0f, h * 0.22f, 0f), new Vector3(h * 1.4f, 0.03f, h * 1.4f));
                if (_race == CharacterRace.Elf)
                {
                    Paint(TeamBase, 1f).Box(crown + new Vector3(0f, h * 0.2f, 0f), new Vector3(0.04f, h * 0.5f, h * 0.9f));
                }

                break;
            case CharacterKind.Archer:
                // Hood in the team colour.
                Paint(TeamBase.Scaled(0.9f), 1f).Frustum(c - new Vector3(0f, h * 0.45f, h * 0.05f), new Vector2(h * 1.15f, h * 1.15f), new Vector2(h * 0.5f, h * 0.6f), h * 1.05f);
                Paint(TeamBase.Scaled(0.8f), 1f).Prism(crown + new Vector3(0f, h * 0.1f, -h * 0.2f), h * 0.25f, 0f, h * 0.35f, 4, 45f);
                break;
            case CharacterKind.Knight:
                Paint(_pal.Metal).Box(c + new Vector3(0f, h * 0.02f, 0f), new Vector3(h * 1.05f, h * 1.1f, h * 1.05f));
                // The helmet's front face lies at 0.525 h, so a slit centred on 0.53 h stands just
                // proud of it; any further back and the metal would hide it.
                Paint(Color4.FromHex(0x202024)).Box(c + new Vector3(0f, h * 0.06f, h * 0.53f), new Vector3(h * 0.8f, 0.04f, 0.02f));
                if (_race == CharacterRace.Orc)
                {
                    foreach (var side in new[] { -1f, 1f })
                    {
                        // The rotation comes first, so the horn tilts about its own base before it
                        // moves to the side of the helmet. The angle takes the sign of side: at +1
                        // the 0.3 long horn ends about 0.23 out along +x and 0.19 up, at -1 it
                        // mirrors that.
                        _b.Push(Matrix4x4.CreateRotationZ(side * -0.9f) * Matrix4x4.CreateTranslation(c + new Vector3(side * h * 0.5f, h * 0.3f, 0f)));
                        Paint(_pal.Bone).Prism(Vector3.Zero, 0.06f, 0f, 0.3f, 5);
                        _b.Pop();
                    }
                }
                else
                {
                    // Crest plume from brow to nape.
                    Paint(TeamBase, 1f).Frustum(crown + new Vector3(0f, h * 0.05f, 0f), new Vector2(0.07f, h * 1.2f), new Vector2(0.05f, h * 0.9f), h * 0.45f);
                }

                break;
            case CharacterKind.Mage when _race == CharacterRace.Human:
                Paint(TeamBase.Scaled(0.85f), 1f).Box(crown - new Vector3(0f, h * 0.12f, 0f), new Vector3(h * 1.6f, 0.03f, h * 1.6f));
                Paint(TeamBase.Scaled(0.95f), 1f).Prism(crown - new Vector3(0f, h * 0.12f, 0f), h * 0.5f, 0f, h * 1.5f, 6);
                break;
            case CharacterKind.Mage when _race == CharacterRace.Orc:
                Paint(_pal.Bone).Box(c + new Vector3(0f, h * 0.1f, h * 0.3f), new Vector3(h * 0.85f, h * 0.7f, h * 0.3f));
                Paint(Color4.FromHex(0x1A1410)).Box(c + new Vector3(0f, h * 0.15f, h * 0.46f), new Vector3(h * 0.5f, 0.05f, 0.02f));
                // Five plumes fan out from one point on the crown, their tips at x from -0.12 to
                // 0.12 in steps of 0.06.
                for (var i = -2; i <= 2; i++)
                {
                    Paint(TeamBase, 1f).Beam(crown, crown + new Vector3(i * 0.06f, 0.22f, -0.08f), 0.04f, 0.015f);
                }

                break;
            case CharacterKind.Mage:
                Paint(_pal.Trim).Box(crown - new Vector3(0f, h * 0.3f, 0f), new Vector3(h * 1.0f, 0.04f, h * 1.0f));
                Paint(_pal.Glow).Box(crown + new Vector3(0f, -h * 0.25f, h * 0.5f), new Vector3(0.06f, 0.06f, 0.03f));
                break;
            case CharacterKind.Brute when _race == CharacterRace.Orc:
                Paint(_pal.Metal).Frustum(crown - new Vector3(0f, h * 0.3f, 0f), new Vector2(h * 1.1f, h * 1.1f), new Vector2(h * 0.8f, h * 0.8f), h * 0.35f);
                foreach (var side in new[] { -1f, 1f })
                {
                    _b.Push(Matrix4x4.CreateRotationZ(side * -1.2f) * Matrix4x4.CreateTranslation(crown + new Vector3(side * h * 0.45f, -h * 0.1f, 0f)));
                    Paint(_pal.Bone).Prism(Vector3.Zero, 0.07f, 0f, 0.38f, 5);
                    _b.Pop();
                }

                break;
            case CharacterKind.Brute when _race == CharacterRace.Elf:
                foreach (var side in new[] { -1f, 1f })
                {
                    Paint(_pal.Leather.Scaled(1.3f)).Beam(crown, crown + new Vector3(side * 0.22f, 0.3f, -0.05f), 0.04f, 0.04f);
                    // The second tine starts about halfway along the first, near (0.12, 0.16,
                    // -0.03) on the way to (0.22, 0.3, -0.05), so the two join up as an antler.
                    // Moving the end of the first beam means moving this start too.
                    Paint(_pal.Leather.Scaled(1.3f)).Beam(crown + new Vector3(side * 0.12f, 0.16f, -0.03f), crown + new Vector3(side * 0.05f, 0.33f, 0.06f), 0.03f, 0.03f);
                }

                break;
            case CharacterKind.Brute:
                Paint(TeamBase, 1f).Box(crown - new Vector3(0f, h * 0.35f, 0f), new Vector3(h * 1.02f, 0.07f, h * 1.02f));
                break;
            case CharacterKind.King:
                var gold = Color4.FromHex(0xF2C440);
                var band = crown - new Vector3(0f, h * 0.2f, 0f);
                Paint(gold).Prism(band, h * 0.55f, h * 0.6f, h * 0.18f, 8);
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5f;
                    // Spikes stand 72 degrees apart on a ring of radius 0.5 h. Their bases sit at
                    // 0.16 h while the band is 0.18 h tall, so they sink a little into it and
                    // leave no gap.
                    Paint(gold).Prism(band + new Vector3(MathF.Cos(a) * h * 0.5f, h * 0.16f, MathF.Sin(a) * h * 0.5f), 0.05f, 0f, h * 0.3f, 4);
                }

                Paint(new Color4(0.9f, 0.15f, 0.2f, 1f)).Box(band + new Vector3(0f, h * 0.09f, h * 0.58f), new Vector3(0.05f, 0.05f, 0.03f));
                break;
        }
    }

    /// <summary>
    /// A king gets only a cape here, because his sword and armour come in tiers from KingGear. Orc
    /// spearmen carry a banner on the back where other spearmen have a shield.
    /// </summary>
    private void Equipment()
    {
        switch (_kind)
        {
            case CharacterKind.Spearman:
                Spear();
                if (_race == CharacterRace.Orc)
                {
                    BackBanner();
                }
                else
                {
                    Shield(0.42f, 0.42f, round: true);
                }

                break;
            case CharacterKind.Archer:
                Bow();
                Quiver();
                break;
            case CharacterKind.Knight:
                Sword(0.75f, 0.07f, _pal.Metal.Scaled(1.15f));
                Shield(0.5f, 0.68f, round: false);
                Cape(0.85f);
                break;
            case CharacterKind.Mage:
                Staff();
                break;
            case CharacterKind.Brute:
                BruteWeapon();
                if (_race == CharacterRace.Orc)
                {
                    BackBanner();
                }

                break;
            case CharacterKind.King:
                Cape(1.2f);
                break;
        }
    }

    private void Spear()
    {
        using var _ = At(HumanoidRig.HandR);
        Paint(_pal.Leather.Scaled(1.2f)).Beam(new Vector3(0f, Grip, -0.7f), new Vector3(0f, Grip, 1.25f), 0.045f, 0.045f);
        // Turn first, then move. In the other order the offset would be turned as well, and the
        // tip would land 1.22 below the hand instead of 1.22 in front of it. The shaft ends at
        // 1.25, so the head overlaps it by 0.03.
        _b.Push(AlongZ * Matrix4x4.CreateTranslation(0f, Grip, 1.22f));
        Paint(_pal.Metal.Scaled(1.15f)).Prism(Vector3.Zero, 0.07f, 0f, 0.32f, 4);
        _b.Pop();
        if (_race == CharacterRace.Elf)
        {
            Paint(TeamBase, 1f).Box(new Vector3(0f, Grip - 0.08f, 1.1f), new Vector3(0.02f, 0.16f, 0.12f));
        }
    }

    /// <summary>
    /// A round shield takes its size from width alone; height counts only for the kite shape.
    /// </summary>
    private void Shield(float width, float height, bool round)
    {
        using var _ = At(HumanoidRig.ForearmL);
        var centre = new Vector3(-0.02f, -_p.ForearmLength * 0.55f, _p.LimbThickness * 0.6f + 0.04f);
        // After the quarter turn the local y axis points forward, away from the arm, so y values
        // below are layers of thickness: a higher y lies nearer the viewer in front.
        _b.Push(AlongZ * Matrix4x4.CreateTranslation(centre));
        if (round)
        {
            // The layers stack without gaps: metal from -0.01 to 0.03, the team disc up to 0.06,
            // the boss up to 0.09. Changing one thickness means shifting the layers above it.
            Paint(_pal.Metal.Scaled(0.9f)).Prism(new Vector3(0f, -0.01f, 0f), width * 0.5f, width * 0.5f, 0.04f, 8);
            Paint(TeamBase, 1f).Prism(new Vector3(0f, 0.03f, 0f), width * 0.44f, width * 0.36f, 0.03f, 8);
            Paint(_pal.Trim).Prism(new Vector3(0f, 0.06f, 0f), 0.06f, 0.03f, 0.03f, 6);
        }
        else
        {
            // Kite shape: broad top, pointed bottom (the part lies along +z, and +z turns into down).
            Paint(_pal.Metal.Scaled(0.9f)).Hexahedron(
            [
                new(-width * 0.5f, -0.01f, -height * 0.5f), new(width * 0.5f, -0.01f, -height * 0.5f), new(0.04f, -0.01f, height * 0.5f), new(-0.04f, -0.01f, height * 0.5f),
                new(-width * 0.5f, 0.03f, -height * 0.5f), new(width * 0.5f, 0.03f, -height * 0.5f), new(0.04f, 0.03f, height * 0.5f), new(-0.04f, 0.03f, height * 0.5f),
            ]);
            // The team plate is smaller than the metal one, which leaves a metal rim showing. The
            // knight's 0.5 by 0.68 shield gets a plate of 0.42 by about 0.58.
            var w = width * 0.84f;
            var hh = height * 0.86f;
            Paint(TeamBase, 1f).Hexahedron(
            [
                new(-w * 0.5f, 0.03f, -hh * 0.5f), new(w * 0.5f, 0.03f, -hh * 0.5f), new(0.02f, 0.03f, hh * 0.5f), new(-0.02f, 0.03f, hh * 0.5f),
                new(-w * 0.5f, 0.06f, -hh * 0.5f), new(w * 0.5f, 0.06f, -hh * 0.5f), new(0.02f, 0.06f, hh * 0.5f), new(-0.02f, 0.06f, hh * 0.5f),
            ]);
            Paint(_pal.Trim).Box(new Vector3(0f, 0.07f, -height * 0.1f), new Vector3(0.06f, 0.02f, height * 0.5f));
            Paint(_pal.Trim).Box(new Vector3(0f, 0.07f, -height * 0.18f), new Vector3(width * 0.5f, 0.02f, 0.06f));
        }

        _b.Pop();
    }

    private void Bow()
    {
        using var _ = At(HumanoidRig.HandL);
        const int Segments = 6;
        const float HalfLength = 0.62f;
        const float Bend = 0.2f;
        var wood = _race == CharacterRace.Elf ? _pal.Metal.Scaled(0.9f) : _pal.Leather.Scaled(1.3f);
        Vector3 Point(int i)
        {
            // Evaluated from left to right in floats, so the division keeps its fraction. Written
            // as i / Segments on its own it would be an integer division, and every point but the
            // last would fall on the lower end.
            var z = -HalfLength + 2f * HalfLength * i / Segments;
            var u = z / HalfLength;
            // A parabola: the middle point stays at Grip, inside the hand, and both ends rise by
            // the full Bend to y 0.14, where the string is tied.
            return new Vector3(0f, Grip + Bend * u * u, z);
        }

        for (var i = 0; i < Segments; i++)
        {
            // Segments 2 and 3 meet at the middle point, so the trim marks the handle. These
            // numbers hold for six segments and must change with that count.
            Paint(i is 2 or 3 ? _pal.Trim : wood).Beam(Point(i), Point(i + 1), 0.04f, 0.035f);
        }

        Paint(Color4.FromHex(0xE8E4D8)).Beam(Point(0), Point(Segments), 0.012f, 0.012f);
    }

    private void Quiver()
    {
        using var _ = At(HumanoidRig.Chest);
        var back = -_p.TorsoDepth * 0.5f - 0.08f;
        // The lean is about z, which carries the mouth of the 0.5 long quiver from x 0.05 to about
        // -0.17. The arrows are painted before the Pop, so they lean with it.
        _b.Push(Matrix4x4.CreateRotationZ(0.45f) * Matrix4x4.CreateTranslation(0.05f, -0.15f, back));
        Paint(_pal.Leather).Prism(Vector3.Zero, 0.07f, 0.08f, 0.5f, 6);
        for (var i = 0; i < 3; i++)
        {
            Paint(TeamBase, 1f).Box(new Vector3((i - 1) * 0.04f, 0.58f, 0f), new Vector3(0.03f, 0.1f, 0.03f));
        }

        _b.Pop();
    }

    /// <summary>
    /// The length is that of the blade alone, which starts 0.1 ahead of the hand where the guard
    /// ends. The knight's 0.75 blade therefore reaches z 0.85. Only the blade takes the given
    /// colour.
    /// </summary>
    private void Sword(float length, float width, Color4 blade)
    {
        using var _ = At(HumanoidRig.HandR);
        Paint(_pal.Leather).Beam(new Vector3(0f, Grip, -0.1f), new Vector3(0f, Grip, 0.06f), 0.04f, 0.04f);
        Paint(_pal.Trim).Box(new Vector3(0f, Grip, 0.08f), new Vector3(0.22f, 0.04f, 0.04f));
        Paint(blade).Beam(new Vector3(0f, Grip, 0.1f), new Vector3(0f, Grip, 0.1f + length), width, 0.02f);
    }

    private void Staff()
    {
        using var _ = At(HumanoidRig.HandR);
        Paint(_pal.Leather.Scaled(1.25f)).Beam(new Vector3(0f, Grip, -0.5f), new Vector3(0f, Grip, 1.05f), 0.05f, 0.05f);
        var top = new Vector3(0f, Grip, 1.18f);
        switch (_race)
        {
            case CharacterRace.Orc:
                Paint(_pal.Bone).Box(top, new Vector3(0.16f, 0.16f, 0.18f));
                Paint(_pal.Glow).Box(top + new Vector3(0f, 0.05f, 0.09f), new Vector3(0.1f, 0.03f, 0.02f));
                break;
            case CharacterRace.Elf:
                // Two mirrored prongs lean towards each other around the glowing ball, from 0.24
                // apart at the base to 0.1 at the tips.
                Paint(_pal.Metal).Beam(top - new Vector3(0.12f, 0f, 0.1f), top + new Vector3(-0.05f, 0f, 0.12f), 0.03f, 0.03f);
                Paint(_pal.Metal).Beam(top - new Vector3(-0.12f, 0f, 0.1f), top + new Vector3(0.05f, 0f, 0.12f), 0.03f, 0.03f);
                Paint(_pal.Glow).Ball(top, new Vector3(0.09f), 3, 5);
                break;
            default:
                Paint(_pal.Trim).Prism(top - new Vector3(0f, 0f, 0.14f), 0.07f, 0.04f, 0.08f, 6);
                Paint(_pal.Glow).Ball(top, new Vector3(0.11f), 3, 5);
                break;
        }
    }

    private void BruteWeapon()
    {
        using var _ = At(HumanoidRig.HandR);
        Paint(_pal.Leather.Scaled(1.1f)).Beam(new Vector3(0f, Grip, -0.25f), new Vector3(0f, Grip, 0.95f), 0.07f, 0.07f);
        var head = new Vector3(0f, Grip, 0.95f);
        switch (_race)
        {
            case CharacterRace.Orc:
                _b.Push(AlongZ * Matrix4x4.CreateTranslation(0f, Grip, 0.45f));
                Paint(_pal.Leather.Scaled(0.9f)).Prism(Vector3.Zero, 0.07f, 0.17f, 0.65f, 6);
                _b.Pop();
                for (var i = 0; i < 4; i++)
                {
                    var a = i * MathF.Tau / 4f + 0.4f;
                    // Each spike starts at radius 0.1, inside the club, which is about 0.13 thick
                    // in radius at this depth, so it looks rooted in the wood.
                    Paint(_pal.Bone).Beam(head + new Vector3(MathF.Cos(a) * 0.1f, MathF.Sin(a) * 0.1f, -0.1f), head + new Vector3(MathF.Cos(a) * 0.26f, MathF.Sin(a) * 0.26f, -0.1f), 0.04f, 0.04f);
                }

                break;
            case CharacterRace.Elf:
                Paint(_pal.Metal.Scaled(1.1f)).Hexahedron(
                [
                    new(-0.01f, Grip - 0.02f, 0.8f), new(0.01f, Grip - 0.02f, 0.8f), new(0.01f, Grip + 0.26f, 0.9f), new(-0.01f, Grip + 0.26f, 0.9f),
                    new(-0.01f, Grip - 0.02f, 1.45f), new(0.01f, Grip - 0.02f, 1.45f), new(0.01f, Grip + 0.08f, 1.45f), new(-0.01f, Grip + 0.08f, 1.45f),
                ]);
                Paint(TeamBase, 1f).Box(new Vector3(0f, Grip, 0.78f), new Vector3(0.12f, 0.12f, 0.05f));
                break;
            default:
                Paint(_pal.Metal).Box(head, new Vector3(0.5f, 0.26f, 0.26f));
                // The band is 0.02 larger than the hammer head in x and z, so it shows 0.01 on
                // each side rather than vanishing inside.
                Paint(TeamBase, 1f).Box(head, new Vector3(0.52f, 0.08f, 0.28f));
                break;
        }
    }

    private void BackBanner()
    {
        using var _ = At(HumanoidRig.Chest);
        var back = -_p.TorsoDepth * 0.5f - 0.06f;
        Paint(_pal.Leather).Beam(new Vector3(0f, -0.2f, back), new Vector3(0f, 1.15f, back), 0.04f, 0.04f);
        // The cloth spans x from 0.01 to 0.39, so it flies to one side of the pole instead of
        // being centred on it.
        Paint(TeamBase, 1f).Box(new Vector3(0.2f, 0.85f, back), new Vector3(0.38f, 0.5f, 0.025f));
        // Set off towards -z, so the emblem shows only on the side of the cloth seen from behind.
        Paint(_pal.Bone).Box(new Vector3(0.2f, 0.85f, back - 0.02f), new Vector3(0.12f, 0.12f, 0.02f));
    }

    private void Cape(float length)
    {
        using var _ = At(HumanoidRig.Chest);
        // Shoulder height measured from the chest bone, which sits ChestPivot of the way up the
        // torso; only the rest of the torso lies above it.
        var top = _p.TorsoLength * (1f - HumanoidRig.ChestPivot) - 0.02f;
        var back = -_p.TorsoDepth * 0.5f - 0.05f;
        var w = _p.TorsoWidth;
        // The hem is wider than the shoulders (1.24 against 0.9 torso widths) and lies 0.13
        // further back, which keeps the cloth clear of the legs.
        Paint(TeamBase.Scaled(0.88f), 1f).Hexahedron(
        [
            new(-w * 0.62f, top - length, back - 0.16f), new(w * 0.62f, top - length, back - 0.16f), new(w * 0.62f, top - length, back - 0.12f), new(-w * 0.62f, top - length, back - 0.12f),
            new(-w * 0.45f, top, back - 0.03f), new(w * 0.45f, top, back - 0.03f), new(w * 0.45f, top, back + 0.01f), new(-w * 0.45f, top, back + 0.01f),
        ]);
        Paint(_pal.Trim).Box(new Vector3(0f, top - 0.02f, back + 0.02f), new Vector3(w * 0.95f, 0.06f, 0.06f));
    }

    /// <summary>The king's gauntlets, armour and sword, each in three tiers, each tier its own material slot.</summary>
    private void KingGear()
    {
        var gold = Color4.FromHex(0xF2C440);
        // Indexed by tier, so it needs an entry for each of the GearTiers.
        Color4[] metal = [_pal.Leather.Scaled(1.1f), _pal.Metal.Scaled(1.12f), gold];
        for (var tier = 0; tier < GearTiers; tier++)
        {
            // Called before the tier is painted, so the body keeps slot 0 and the first gauntlets
            // open slot 1. With pieces in the outer order and tiers in the inner one, gold armour
            // gets slot 4 + 2 = 6. Parts painted after this method would join the gold sword's
            // slot and hide with it.
            _b.NextSubMesh();
            Gauntlets(tier, metal[tier]);
        }

        for (var tier = 0; tier < GearTiers; tier++)
        {
            _b.NextSubMesh();
            Armour(tier, metal[tier]);
        }

        for (var tier = 0; tier < GearTiers; tier++)
        {
            _b.NextSubMesh();
            // Blades grow from 0.55 to 0.75 to 0.95 long and from 0.06 to 0.1 wide. Each tier
            // paints its own handle and guard too, since the other tiers' slots are hidden.
            Sword(0.55f + 0.2f * tier, 0.06f + 0.02f * tier, tier == 2 ? Color4.FromHex(0xFFF0B0) : _pal.Metal.Scaled(1.1f + 0.1f * tier));
        }
    }

    private void Gauntlets(int tier, Color4 colour)
    {
        var t = _p.LimbThickness;
        foreach (var (fore, hand) in new[] { (HumanoidRig.ForearmL, HumanoidRig.HandL), (HumanoidRig.ForearmR, HumanoidRig.HandR) })
        {
            using (At(fore))
            {
                // The cuff starts at the wrist and widens towards the elbow by a quarter of the
                // limb's thickness per tier: 1.15 to 1.15 for tier 0, a straight sleeve, but 1.55
                // to 2.05 for gold.
                var cuff = 1.15f + 0.2f * tier;
                Paint(colour).Frustum(new Vector3(0f, -_p.ForearmLength, 0f), new Vector2(t * cuff, t * cuff), new Vector2(t * (cuff + 0.25f * tier), t * (cuff + 0.25f * tier)), _p.ForearmLength * 0.55f);
            }

            using (At(hand))
            {
                Paint(colour.Scaled(0.9f)).Box(new Vector3(0f, -0.05f, 0f), new Vector3(t * (1.05f + 0.1f * tier), 0.11f, t * 1.2f));
                if (tier == 2)
                {
                    Paint(colour).Prism(new Vector3(0f, 0f, 0f), 0.03f, 0f, 0.12f, 4);
                }
            }
        }
    }

    private void Armour(int tier, Color4 colour)
    {
        var w = _p.TorsoWidth;
        var d = _p.TorsoDepth;
        var below = _p.TorsoLength * HumanoidRig.ChestPivot;
        var top = _p.TorsoLength - below;
        using (At(HumanoidRig.Chest))
        {
            // The plate hangs from the shoulders, so a higher tier covers more downwards: 0.5,
            // 0.6, then 0.7 of the torso.
            var plateH = _p.TorsoLength * (0.5f + 0.1f * tier);
            Paint(colour).Frustum(new Vector3(0f, top - plateH, d * 0.5f), new Vector2(w * 0.6f, 0.05f), new Vector2(w * (0.8f + 0.05f * tier), 0.06f), plateH);
            if (tier >= 1)
            {
                Paint(colour.Scaled(0.9f)).Prism(new Vector3(0f, top - 0.04f, 0f), w * 0.35f, w * 0.3f, 0.08f, 8);
            }
        }

        // Shoulder pads are 1.4, 1.85 and 2.3 limb thicknesses wide by tier, and side pushes each
        // one slightly outwards from its arm.
        var pad = 1.4f + 0.45f * tier;
        foreach (var (bone, side) in new[] { (HumanoidRig.UpperArmL, -1f), (HumanoidRig.UpperArmR, 1f) })
        {
            using (At(bone))
            {
                var t = _p.LimbThickness;
                Paint(colour).Frustum(new Vector3(side * 0.02f, -0.05f, 0f), new Vector2(t * pad, t * pad), new Vector2(t * pad * 0.65f, t * pad * 0.75f), t * (1f + 0.3f * tier));
                if (tier == 2)
                {
                    Paint(colour.Scaled(1.1f)).Prism(new Vector3(side * 0.03f, t * 1.5f, 0f), 0.04f, 0f, 0.16f, 4);
                }
            }
        }
    }
}

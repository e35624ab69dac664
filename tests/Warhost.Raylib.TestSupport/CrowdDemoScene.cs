/*
 * Builds and animates a crowd scene that needs no window, so it can be drawn or timed. The
 * constructor lays out the armies, builds the map around them, sets up lights, fog and mood
 * volumes, fills the crowd batches and ends with an update of zero seconds to pose everyone. After
 * that, Update is the call for each frame: it advances the shared clock, writes soldier poses and
 * tints, refills the render list and then updates the crowds. March positions come from the clock,
 * while attack timers and hit flashes are kept per soldier. One random state feeds both soldiers
 * and bodies, so the order of construction affects the result.
 */
using System.Numerics;
using Warhost.Engine.Art;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Art.Maps;
using Warhost.Engine.Art.Props;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Crowds;

namespace Warhost.Raylib.TestSupport;

/// <summary>The look the demo's post-process volumes give: the battle, a battle being lost, a battle won.</summary>
public enum DemoMood
{
    Battle,
    Danger,
    Victory,
}

/// <summary>
/// A stand-alone crowd scene on a sample map: twelve armies of every race and kind in team colours, some
/// marching, some fighting, with hit flashes, a glowing king, bodies, a chest and the ring under the first army.
/// Headless (no GL): the drawer and the benchmark both run it.
/// </summary>
public sealed class CrowdDemoScene
{
    /// <summary>
    /// Tied to the twelve entries of TeamColors and to the grid of four columns by three rows; a
    /// change here needs both to follow.
    /// </summary>
    public const int TeamCount = 12;
    private const int SoldierLayer = 9;
    private const float SoldierSpacing = 1.25f;
    private const float MarchRadius = 3f;
    /// <summary>
    /// Speed along the circle, not an angle: 2.2 / 3 is about 0.73 radians a second, or a lap in
    /// roughly 8.6 seconds.
    /// </summary>
    private const float MarchSpeed = 2.2f;
    private const float AttackInterval = 1.6f;
    /// <summary>
    /// Flash strength lost per second, so a full flash of 1 is gone after a third of a second.
    /// </summary>
    private const float HurtFade = 3f;

    /// <summary>Twelve army colours that stay apart from each other and from the ground.</summary>
    public static readonly Color4[] TeamColors =
    [
        Color4.FromHex(0x2F7BFF), Color4.FromHex(0xE8382E), Color4.FromHex(0xF5C518), Color4.FromHex(0x9B3FE0),
        Color4.FromHex(0x18C7C0), Color4.FromHex(0xFF7A1A), Color4.FromHex(0xF05AB4), Color4.FromHex(0x2BB34A),
        Color4.FromHex(0xFFFFFF), Color4.FromHex(0x1C2A6B), Color4.FromHex(0x8A5A2B), Color4.FromHex(0x111111),
    ];

    private static readonly Color4 HurtColor = new(1f, 0.05f, 0.05f, 1f);
    private static readonly Color4 KingRim = new(1f, 0.85f, 0.35f, 1f);

    private readonly Soldier[] _soldiers;
    private readonly Vector3[] _teamCentres = new Vector3[TeamCount];
    /// <summary>
    /// Anchors and facings are rewritten at the start of each UpdateSoldiers and then read by every
    /// soldier of the team.
    /// </summary>
    private readonly Vector3[] _teamAnchors = new Vector3[TeamCount];
    private readonly Quaternion[] _teamFacing = new Quaternion[TeamCount];
    private readonly Mesh _ring = PropArt.Ring();
    private readonly Material _ringMaterial = PropArt.RingMaterial(new Color4(0.1f, 1f, 0.25f, 0.55f));
    private readonly Mesh _chest = PropArt.Chest();
    private readonly Material _propMaterial = PropArt.PropMaterial("Demo.Props");
    private readonly (Mesh Mesh, Matrix4x4 World, Color4 Team)[] _bodies;
    private readonly PostProcessVolume _base;
    private readonly PostProcessVolume _danger;
    private readonly PostProcessVolume _win;
    private float _time;
    /// <summary>
    /// Fixed start state, so timers, speeds and bodies come out the same for the same soldier
    /// count; the constructor's seed goes only to the map. It must not be 0, because the shifts in
    /// NextFloat would then return 0 for ever.
    /// </summary>
    private uint _random = 2463534242;

    /// <summary>
    /// Per-soldier state, kept by value in one array. Handle has meaning only together with its
    /// Batch, and Hurt runs from 1 down to 0.
    /// </summary>
    private struct Soldier
    {
        public CrowdBatch Batch;
        public int Handle;
        public int Team;
        public Vector3 Offset;
        public float Scale;
        public float AttackTimer;
        public float Hurt;
        public int Idle;
        public int Run;
        public int Attack;
        public bool Marching;
    }

    public CrowdDemoScene(int soldierCount, int seed = 7, CharacterLibrary? library = null)
    {
        Library = library ?? CharacterLibrary.Build();
        // At least one soldier per team, so that each army has its king.
        soldierCount = Math.Max(TeamCount, soldierCount);
        // Rounds up to the largest army: 100 soldiers give 9. The team radius is then 1.25 * 3 *
        // 0.6 + 1.5 = 3.75 and the grid spacing 12.5.
        var perTeam = (soldierCount + TeamCount - 1) / TeamCount;
        var teamRadius = SoldierSpacing * MathF.Sqrt(perTeam) * 0.6f + 1.5f;
        var spacing = teamRadius * 2f + 5f;
        Span<Vector2> clear = stackalloc Vector2[TeamCount + 1];
        for (var t = 0; t < TeamCount; t++)
        {
            // Centres the grid on the origin: team 5 is column 1, row 1, and so stands at x = -0.5
            // * spacing, z = 0.
            var col = t % 4;
            var row = t / 4;
            _teamCentres[t] = new Vector3((col - 1.5f) * spacing, 0f, (1f - row) * spacing);
            clear[t] = new Vector2(_teamCentres[t].X, _teamCentres[t].Z);
        }

        // The cleared radius includes the march circle, so that moving armies stay within cleared
        // ground. For 100 soldiers it is 3.75 + 3 + 2 = 8.75.
        Map = MapArt.Build(MapTheme.Meadow, seed, MathF.Max(50f, spacing * 2.6f), clear, teamRadius + MarchRadius + 2f);
        // Must come after the map is built, because the fog takes its radius from the map's size.
        SetUpLook(MapTheme.Meadow);
        (_base, _danger, _win) = SetUpVolumes(Scene.PostProcess);

        _soldiers = new Soldier[soldierCount];
        var n = 0;
        for (var t = 0; t < TeamCount; t++)
        {
            var race = (CharacterRace)(t % CharacterLibrary.RaceCount);

            // The first teams take one more soldier when the count does not split evenly.
            var size = soldierCount / TeamCount + (t < soldierCount % TeamCount ? 1 : 0);
            for (var i = 0; i < size; i++)
            {
                // Index 0 is the king and the rest cycle through the values below KindCount - 1.
                // This yields one king per army as long as King is not among those lower values.
                var kind = i == 0 ? CharacterKind.King : (CharacterKind)((i - 1) % (CharacterLibrary.KindCount - 1));
                var model = Library[race, kind];
                CrowdBatch batch;
                if (kind == CharacterKind.King)
                {
                    // The three picks are always a different order of 0, 1 and 2, such as 1, 2, 0
                    // for team 4. The key goes to GetOrCreate with the materials, to tell the king
                    // batches apart.
                    var (materials, key) = CharacterArt.KingMaterialSet(model, t % 3, (t + 1) % 3, (t + 2) % 3);
                    batch = Scene.Crowds.GetOrCreate(model, key, materials, SoldierLayer);
                }
                else
                {
                    batch = Scene.Crowds.GetOrCreate(model, SoldierLayer);
                }

                var offset = FormationPoint(i, kind == CharacterKind.King);
                var s = new Soldier
                {
                    Batch = batch,
                    Team = t,
                    Offset = offset,
                    Scale = kind switch { CharacterKind.King => 1.35f, CharacterKind.Brute => 1.15f, _ => 1f },
                    AttackTimer = NextFloat() * AttackInterval,
                    Idle = model.Clips.IndexOf(HumanoidClips.Idle),
                    Run = model.Clips.IndexOf(HumanoidClips.Run),
                    Attack = model.Clips.IndexOf(HumanoidClips.Attack),
                    Marching = t % 2 == 0,
                };
                s.Handle = batch.Add(Matrix4x4.Identity, TeamColors[t]);
                batch.Play(s.Handle, s.Marching ? s.Run : s.Idle);
                // Speeds from 0.9 up to 1.1 let neighbours drift out of step.
                batch.SetPlaySpeed(s.Handle, 0.9f + NextFloat() * 0.2f);
                if (kind == CharacterKind.King)
                {
                    batch.SetRim(s.Handle, KingRim, 1.2f);
                }

                // This copies the struct, so the handle and all other fields must be set before
                // it.
                _soldiers[n++] = s;
            }
        }

        _bodies = MakeBodies();
        Update(0f);
    }

    public RenderScene Scene { get; } = new();

    public CharacterLibrary Library { get; }

    public MapArt Map { get; }

    public int SoldierCount => _soldiers.Length;

    /// <summary>Blends the mood's volume in fully and the others out.</summary>
    public void SetMood(DemoMood mood)
    {
        _base.Weight = mood == DemoMood.Battle ? 1f : 0f;
        _danger.Weight = mood == DemoMood.Danger ? 1f : 0f;
        _win.Weight = mood == DemoMood.Victory ? 1f : 0f;
    }

    /// <summary>Frames the whole battle, or the first army up close.</summary>
    public void Frame(bool closeUp)
    {
        var camera = Scene.Camera;
        var target = closeUp ? _teamCentres[5] : Vector3.Zero;
        camera.Projection = Projection.Orthographic;
        camera.Rotation = RenderSpace.Euler(35f, 35f, 0f);
        // The first centre's x is -1.5 * spacing, so the negative factor makes the size positive
        // and lets it grow with the armies: spacing 12.5 gives 15.625.
        camera.OrthographicSize = closeUp ? 6f : _teamCentres[0].X * -0.62f + 4f;
        // The rotation must be set first, as Forward depends on it. Under an orthographic
        // projection the distance does not change the size; 80 puts the target well between the
        // clip planes.
        camera.Position = target - camera.Forward * 80f;
        camera.NearClip = 1f;
        camera.FarClip = 220f;
    }

    /// <summary>One frame: soldiers march and fight, hit flashes fade, the render list is refilled, crowds packed.</summary>
    public void Update(float deltaTime)
    {
        // The clock moves first because both the soldiers and the ring take their place from it.
        _time += deltaTime;
        UpdateSoldiers(deltaTime);
        FillList();
        Scene.Crowds.Update(deltaTime);
    }

    /// <summary>Only the per-soldier pose and tint writes and the packing of instance data (what the benchmark times).</summary>
    public void UpdateSoldiers(float deltaTime)
    {
        // The clock is only read here, so calling this method without Update runs timers and
        // flashes but leaves the marching armies in place.
        var march = _time * MarchSpeed / MarchRadius;
        for (var t = 0; t < TeamCount; t++)
        {
            var centre = _teamCentres[t];
            if (t % 2 == 0)
            {
                var angle = march + t;
                _teamAnchors[t] = centre + new Vector3(MathF.Cos(angle) * MarchRadius, 0f, MathF.Sin(angle) * MarchRadius);
                // Faces along the circle's tangent (-sin, cos): at angle 0 the army moves towards
                // +Z and the yaw is 0.
                _teamFacing[t] = RenderSpace.Yaw(MathF.Atan2(-MathF.Sin(angle), MathF.Cos(angle)) * 180f / MathF.PI);
            }
            else
            {
                _teamAnchors[t] = centre;
                // Standing armies look towards the origin, turned a further 30 degrees.
                _teamFacing[t] = RenderSpace.Yaw(MathF.Atan2(-centre.X, -centre.Z) * 180f / MathF.PI + 30f);
            }
        }

        for (var i = 0; i < _soldiers.Length; i++)
        {
            // Taken by reference so that timer and flash changes land in the array and not in a
            // copy.
            ref var s = ref _soldiers[i];
            if (!s.Marching)
            {
                s.AttackTimer -= deltaTime;
                if (s.AttackTimer <= 0f)
                {
                    // Adding the interval, not resetting to it, keeps the overshoot: a timer at
                    // -0.01 becomes 1.59, so the rhythm does not slip with the frame rate.
                    s.AttackTimer += AttackInterval;
                    s.Batch.Play(s.Handle, s.Attack, 0.1f);
                    if (NextFloat() < 0.3f)
                    {
                        s.Hurt = 1f;
                    }
                }
                else if (s.Batch.CurrentClip(s.Handle) == s.Attack && s.Batch.ClipTime(s.Handle) > s.Batch.Model.Clips[s.Attack].Duration)
                {
                    // Reached only once the attack clip has run past its duration, so a blow is
                    // seen whole before the soldier returns to idle.
                    s.Batch.Play(s.Handle, s.Idle, 0.25f);
                }
            }

            // The offset is not turned by the team's facing, so a marching formation slides round
            // its circle while each soldier turns on the spot.
            s.Batch.SetPose(s.Handle, _teamAnchors[s.Team] + s.Offset, _teamFacing[s.Team], s.Scale);
            if (s.Hurt > 0f)
            {
                // Fading before the write means that the last pass writes the clear colour at 0;
                // after that the guard skips the soldier.
                s.Hurt = MathF.Max(0f, s.Hurt - deltaTime * HurtFade);
                s.Batch.SetStateColor(s.Handle, Color4.Lerp(Color4.Clear, HurtColor, s.Hurt));
            }
        }
    }

    private void FillList()
    {
        var list = Scene.List;
        // The list is rebuilt from nothing each frame; without the clear, the map and props would
        // pile up in it.
        list.Clear();
        Map.AddTo(list);
        // The same circle as team 0, whose phase offset is 0, so the ring stays under that army as
        // it marches.
        var ringAt = _teamCentres[0] + new Vector3(MathF.Cos(_time * MarchSpeed / MarchRadius) * MarchRadius, 0f, MathF.Sin(_time * MarchSpeed / MarchRadius) * MarchRadius);
        list.Add(_ring, _ringMaterial, Matrix4x4.CreateScale(5.5f, 1f, 5.5f) * Matrix4x4.CreateTranslation(ringAt));
        list.Add(_chest, _propMaterial, RenderSpace.Trs(new Vector3(0f, 0f, 2f), RenderSpace.Yaw(20f), new Vector3(1.3f)));
        foreach (var (mesh, world, team) in _bodies)
        {
            list.Add(mesh, _propMaterial, world, 0, team);
        }
    }

    private (Mesh, Matrix4x4, Color4)[] MakeBodies()
    {
        var bodies = new (Mesh, Matrix4x4, Color4)[8];
        for (var i = 0; i < bodies.Length; i++)
        {
            var race = (CharacterRace)(i % CharacterLibrary.RaceCount);
            var kind = (CharacterKind)(i % (CharacterLibrary.KindCount - 1));
            var mesh = CharacterArt.BodyMesh(Library[race, kind]);
            // Bodies lie midway between neighbouring team numbers, moved by up to 1.5 each way.
            // Teams 3 and 4 are at opposite ends of adjacent rows, so their midpoint has x = 0.
            var between = (_teamCentres[i % TeamCount] + _teamCentres[(i + 1) % TeamCount]) * 0.5f;
            var at = between + new Vector3(NextFloat() * 3f - 1.5f, 0f, NextFloat() * 3f - 1.5f);
            bodies[i] = (mesh, RenderSpace.Trs(at, RenderSpace.Yaw(NextFloat() * 360f), Vector3.One), TeamColors[(i + 3) % TeamCount]);
        }

        return bodies;
    }

    private static Vector3 FormationPoint(int index, bool king)
    {
        if (king)
        {
            return Vector3.Zero;
        }

        // Sunflower spiral: even spacing at any count.
        const float GoldenAngle = 2.39996323f;
        // The added 1.5 keeps the inner ranks off the king: index 1 stands about 1.19 from the
        // centre.
        var r = SoldierSpacing * MathF.Sqrt(index + 1.5f) * 0.6f;
        var a = index * GoldenAngle;
        return new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
    }

    private void SetUpLook(MapTheme theme)
    {
        var env = Scene.Environment;
        env.SkyColor = theme.Sky;
        BattleLooks.AddBattleLights(env, SoldierLayer);
        var fog = env.Fog;
        fog.Enabled = true;
        fog.Color = theme.Fog;
        fog.Density = 0.8f;
        fog.VoidCenter = Vector3.Zero;
        fog.VoidRadius = Map.HalfSize + 2f;
        fog.EdgeWidth = 10f;
    }

    private static (PostProcessVolume Base, PostProcessVolume Danger, PostProcessVolume Win) SetUpVolumes(PostProcessStack stack)
    {
        var (baseVolume, danger, win) = BattleLooks.CreateVolumes();
        stack.Add(baseVolume);
        stack.Add(danger);
        stack.Add(win);
        // These are the same objects the stack holds, so the weights set in SetMood reach it
        // directly.
        return (baseVolume, danger, win);
    }

    private float NextFloat()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        // The top 24 bits fit a float exactly, so the result runs from 0 up to but never including
        // 1.
        return (_random >> 8) / (float)(1 << 24);
    }
}

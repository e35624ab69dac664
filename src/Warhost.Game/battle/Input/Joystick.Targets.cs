/*
 * Turns a tap or the automatic lock into one stored selection, and that selection into steering
 * and a marker. A finished tap casts a ray, then searches a box, then falls back to the ground
 * point; the per-frame pass may instead lock the nearest enemy team. SelectedLayer says which
 * target fields count, and the selection lasts across frames until it is replaced or cleared. Each
 * frame the lock is chosen first, then followed into Direction, and only then is Direction copied
 * to the player's team, so this order must hold for a new target to steer in the same frame.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle.Camera;
using Warhost.Battle.Components;
using Warhost.Battle.Maps;
using Warhost.Battle.Physics;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine.Ecs;
using Warhost.Engine.Input.Gestures;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;
using Warhost.Services;

namespace Warhost.Battle.Input;

public sealed partial class Joystick
{
    /// <summary>
    /// Scratch buffer refilled at the start of each nearest-team search; its contents mean nothing
    /// outside that search.
    /// </summary>
    private readonly Plane[] _viewPlanes = new Plane[ViewVolume.PlaneCount];

    /// <summary>The screen size taps are measured against.</summary>
    public Vector2 ScreenSize => new(Utility.Device.ScreenWidth, Utility.Device.ScreenHeight);

    /// <summary>Picks what lies under a tap: a soldier hit by the ray, one beside the ground point, or the ground point.</summary>
    public void TapAt(Vector2 screenPoint)
    {
        var battle = Battle;
        if (GameState != ResourceManager.GameState.GameStart || battle is null || !TryGetMyTeam(battle, out var myTeam))
        {
            return;
        }

        var ray = CameraFollowSystem.camera.ToViewCamera().ScreenToRay(screenPoint, ScreenSize);
        var end = ray.GetPoint(PickRayLength);
        var filter = PickFilter(battle.EntityManager.GetComponent<TeamProperty>(myTeam).Index);
        var physics = battle.Physics.PhysicsWorld;
        if (physics.CastRay(new RaycastInput(ray.Origin, end, filter), out var hit))
        {
            SoldierFind(battle, physics.GetFilter(hit.Body).BelongsTo, BattlePhysics.EntityOf(hit.UserValue));
            return;
        }

        var o = Utility.ScreenToPlanePoint(ray.Origin, end);
        // The list is reused from tap to tap; emptying it first keeps entry 0 from being a body
        // found by an earlier tap.
        _overlaps.Clear();
        // The box is centred on height 0, not on o.Y: a point at x 10, z 5 searches x 8 to 12, y
        // -2 to 2 and z 3 to 7.
        var box = new Aabb(new Vector3(o.X - PickBoxHalfSize, -PickBoxHalfSize, o.Z - PickBoxHalfSize), new Vector3(o.X + PickBoxHalfSize, PickBoxHalfSize, o.Z + PickBoxHalfSize));
        if (physics.OverlapAabb(box, filter, _overlaps) > 0)
        {
            // The first body listed wins, which need not be the one closest to the tapped point.
            var body = _overlaps[0];
            SoldierFind(battle, physics.GetBodyFilter(body).BelongsTo, BattlePhysics.EntityOf(physics.GetBodyUserValue(body)));
            return;
        }

        SelectGround(o);
    }

    /// <summary>Selects a ground point, pulled inside the play zone.</summary>
    public void SelectGround(Vector3 point)
    {
        SelectedLayer = EnvironmentLayer;
        TapOnEnvironmentPosition = MapRules.ClampIntoMap(point, MapSystem.GetMapINFO());
        // This also stores EnvironColor in FocusUIColor, which FollowSelection reuses when it
        // redraws the ground marker.
        ShowMarker(TapOnEnvironmentPosition, 1f, EnvironColor);
        AnalyticsMgr.ClickEnvironment();
    }

    /// <summary>Selects a tapped soldier by its body's layer mask: a wild one or a team's.</summary>
    public void SoldierFind(BattleWorld battle, uint layerMask, Entity soldier)
    {
        // The body gives a mask while WildSoldierLayer is a layer number, hence the shift. A wild
        // soldier's 1 << 29 is stored as 29; a body on layer 3 keeps its mask, 8.
        var wild = layerMask == 1u << (int)WildSoldierLayer;
        SelectedLayer = wild ? WildSoldierLayer : layerMask;
        SoldierSelected = soldier;
        var entities = battle.EntityManager;
        // Layer and soldier are already stored here, so if any link from soldier to team is
        // missing, the ClearSelected below must undo them.
        if (entities.Exists(soldier) && entities.TryGetComponent<Soldier>(soldier, out var s)
            && entities.Exists(s.team) && entities.TryGetComponent<TeamProperty>(s.team, out var property))
        {
            TeamSelected = new TeamINFO { TeamEntity = s.team, TeamProperty = property };
            if (wild)
            {
                AnalyticsMgr.ClickWild();
                FocusUIColor = WildSoldierColor;
            }
            else
            {
                AnalyticsMgr.ClickSoldier();
                FocusUIColor = GetTeamColor(property.Index);
            }

            FocusUIShown = true;
            return;
        }

        ClearSelected();
    }

    /// <summary>Locks the nearest enemy team in view and within both alert ranges; clears the lock when there is none.</summary>
    public void FindNearestTeam(ReadOnlySpan<TeamMap> teamMaps, in TeamMap myTeam)
    {
        BattleViewVolume.Of(CameraFollowSystem.camera).CopyTo(_viewPlanes);
        var best = NoTeamDistance;
        var found = -1;
        for (var i = 0; i < teamMaps.Length; i++)
        {
            ref readonly var t = ref teamMaps[i];
            if (t.entity == myTeam.entity || t.teamState.DieSign || !ViewVolume.SphereVisible(_viewPlanes, t.translation, OnScreenMargin))
            {
                continue;
            }

            // With alert ranges 10 and 8, a team up to 18 away qualifies. The strict comparison
            // with best keeps the earlier team on a tie.
            var d = Vector3.Distance(t.translation, myTeam.translation);
            if (d <= myTeam.teamState.AlertRange + t.teamState.AlertRange && d < best)
            {
                best = d;
                found = i;
            }
        }

        if (found < 0)
        {
            ClearSelected();
            return;
        }

        ref readonly var nearest = ref teamMaps[found];
        // Tapped teams store a mask and automatic locks an index, so a tapped team 3 (mask 8) does
        // not match here and is rewritten as index 3.
        if (TeamSelected.TeamEntity == nearest.entity && SelectedLayer == (uint)nearest.teamProperty.Index)
        {
            return;
        }

        SelectedLayer = (uint)nearest.teamProperty.Index;
        TeamSelected = new TeamINFO { TeamEntity = nearest.entity, TeamProperty = nearest.teamProperty };
        FocusUIColor = GetTeamColor(nearest.teamProperty.Index);
        FocusUIShown = true;
    }

    /// <summary>Writes the player's team's steering from the stick, unless the AI plays or the team is gone.</summary>
    public void SetMoveComponent()
    {
        var battle = Battle;
        if (AutoPlayController.AutoPlay || battle is null || !TryGetMyTeam(battle, out var myTeam))
        {
            return;
        }

        ref var move = ref battle.EntityManager.GetComponentRef<PlayerMove>(myTeam);
        move.IsHolding = IsHolding;
        move.input = new Vector3(Direction.X, 0f, Direction.Y);
    }

    private static CollisionFilter PickFilter(int myLayer)
    {
        // Leaves out the player's own layer, projectiles and the environment, so a tap passes
        // through those and can still reach enemies or wild soldiers.
        var collides = CollisionLayers.Except(CollisionLayers.Except(CollisionLayers.Except(CollisionLayers.All, myLayer), ProjectileLayer), (int)EnvironmentLayer);
        return new CollisionFilter(CollisionLayers.All, collides);
    }

    private static bool TryGetMyTeam(BattleWorld battle, out Entity myTeam)
    {
        // The entity is set even when the result is false; callers must check the result before
        // using it.
        myTeam = battle.CreateTeam.MyTeam;
        return battle.EntityManager.Exists(myTeam);
    }

    private void OnTap(Gesture gesture)
    {
        if (gesture.State == GestureState.Ended)
        {
            TapAt(gesture.Position);
        }
    }

    private void UpdateSelection()
    {
        var battle = Battle;
        if (battle is null)
        {
            return;
        }

        var teams = battle.CopyData.teamMaps.AsReadOnlySpan();
        var me = CopyDataSystem.FindTeamMap(battle.CreateTeam.MyTeam, teams);
        if (!AutoPlayController.AutoPlay && AutoFocusTeam)
        {
            if (me.teamState.DieSign)
            {
                ClearSelected();
                return;
            }

            // During a drag the nearest team is searched again each frame; otherwise only when
            // nothing is selected, so a tapped choice is not replaced.
            if (IsJoyStickShow || SelectedLayer == 0)
            {
                FindNearestTeam(teams, me);
            }
        }

        if (SelectedLayer != 0)
        {
            FollowSelection(battle, teams, me);
        }

        SetMoveComponent();
    }

    private void FollowSelection(BattleWorld battle, ReadOnlySpan<TeamMap> teams, in TeamMap me)
    {
        var a = me.translation;
        var r = me.teamState.AlertRange;
        var entities = battle.EntityManager;
        if (SelectedLayer == EnvironmentLayer)
        {
            // Height is ignored: an offset of 3 in x and 4 in z is 5 away and steers (0.6, 0.8).
            var t = new Vector2(TapOnEnvironmentPosition.X - a.X, TapOnEnvironmentPosition.Z - a.Z);
            if (t.Length() > GroundReached)
            {
                Direction = Vector2.Normalize(t);
                ShowMarker(TapOnEnvironmentPosition, 1f, FocusUIColor);
                return;
            }

            Direction = Vector2.Zero;
            ClearSelected();
            return;
        }

        var locked = TeamSelected.TeamEntity;
        if (SelectedLayer != WildSoldierLayer)
        {
            // A soldier centre exactly at the origin counts as missing and drops the lock, just as
            // a dead or vanished team does.
            if (entities.Exists(locked) && entities.TryGetComponent<TeamState>(locked, out var state) && !state.DieSign
                && entities.TryGetComponent<SoldiersCenterComponent>(locked, out var center) && center.SoldierCenter != default)
            {
                var target = CopyDataSystem.FindTeamMap(locked, teams);
                var d = Vector3.Distance(target.translation, a);
                // Two thresholds keep the team from flickering between walking and standing. With
                // r 10 and DistanceComputeArg1 0.8, it stands below 8, walks beyond 9.5 and in
                // between keeps its last choice. Lastlength is not reset when the lock changes.
                if (d < r * DistanceComputeArg1)
                {
                    Lastlength = 0;
                }
                else if (d > r * RestartShare)
                {
                    Lastlength = 1;
                }

                // While the stick is shown, Direction already holds this frame's drag, so the lock
                // only moves the marker.
                if (!IsJoyStickShow)
                {
                    Direction = Flat(target.translation - a) * Lastlength;
                }

                ShowMarker(target.translation, state.AlertRange * MarkerTeamScale, FocusUIColor);
                return;
            }
        }
        else if (entities.Exists(locked) && entities.TryGetComponent<TeamState>(locked, out var wildState) && !wildState.DieSign
                 && entities.Exists(SoldierSelected) && entities.HasComponent<WaitRecruitSoldier>(SoldierSelected))
        {
            // Reached only while the soldier still has WaitRecruitSoldier; once that is gone, the
            // selection is cleared below. There is a single threshold here: with r 10 the team
            // stops nearer than 7.
            var soldier = entities.GetComponent<Translation>(SoldierSelected).Value;
            var d = Vector3.Distance(soldier, a);
            Direction = Flat(soldier - a) * (d < r * WildApproachShare ? 0f : 1f);
            ShowMarker(soldier, 1f, FocusUIColor);
            return;
        }

        // The target is lost. Direction keeps its value between frames, so without this the team
        // would go on walking the old way.
        Direction = Vector2.Zero;
        ClearSelected();
    }

    /// <summary>
    /// Height is dropped before normalising, so a target on higher ground does not shorten the
    /// steering.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => VectorMath.NormalizeSafe(new Vector2(v.X, v.Z));
}

/*
 * Turns queued battle events into visible particles, once per frame. Records find their row in
 * Tables by id; standing effects emit a burst at the event's place, while templates are spawned
 * from the world's pool. Pooled effects that a later record must find again are kept by view id in
 * TrailMap and BuffParticleSystemMap, and sliding movers in _flows. Dequeuing consumes a record,
 * so whatever a failed row, screen or game state check skips is not tried again.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.Engine.Logging;
using Warhost.Engine.Maths;
using Warhost.Engine.Particles;

namespace Warhost.BattleView.Effects;

public sealed partial class ParticleEffectSystem
{
    /// <summary>Once per frame on the main thread: drains every queue in order, then moves flows and particles.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Draining comes first so that effects started this frame also take part in this frame's
        // slide and particle step.
        Drain();
        UpdateFlows(deltaTime);
        World.Update(deltaTime, unscaledDeltaTime);
    }

    /// <summary>
    /// Empties the eleven queues in their fixed order. Each queue is read until it is empty, so records added
    /// while it drains are shown in the same pass.
    /// </summary>
    public void Drain()
    {
        var q = Queues;
        // Checked once per pass; while closed, the records are left in their queues.
        if (!q.IsOpen)
        {
            return;
        }

        while (q.Source2TargetEventQueue.TryDequeue(out var flow))
        {
            ShowSourceToTarget(in flow);
        }

        while (q.SpawnEffectAndForgetEventQueue.TryDequeue(out var once))
        {
            // In game state 0 the record is still taken off the queue, so it is discarded and does
            // not appear later.
            if (Queues.GameState != 0 && Tables.SpawnAndForget.TryGetValue(once.EffectID, out var row) && row.Effect is { } template)
            {
                World.Pool.Spawn(template, once.TargetPos + new Vector3(0f, SpawnAndForgetLift, 0f), once.rotation);
            }
        }

        // Spawns drain before moves, and moves before hits and ends. A projectile whose whole life
        // falls in one frame thus gets its trail, has it moved and then loses it; with ends first,
        // the trail would be created after its removal and stay in TrailMap.
        while (q.SpawnProjectileQueue.TryDequeue(out var shot))
        {
            ShowProjectileSpawn(in shot);
        }

        while (q.MoveProjectileQueue.TryDequeue(out var flight))
        {
            if (OnScreen(flight.pos) && Tables.Projectiles.TryGetValue(flight.projectileID, out var row))
            {
                Emit(row.MoveEffect, flight.pos, row.MoveEffectCount);
                // IsActive guards against a trail that has already stopped being active while its
                // map entry remains.
                if (row.MoveTrailPrefab is not null && TrailMap.TryGetValue(flight.viewID, out var trail) && trail.IsActive)
                {
                    trail.Position = flight.pos;
                }
            }
        }

        while (q.HitProjectileQueue.TryDequeue(out var hit))
        {
            if (Tables.Projectiles.TryGetValue(hit.projectileID, out var row))
            {
                // The trail goes before the screen check, since a projectile that lands off screen
                // must still give its trail back.
                RemoveTrail(row, hit.viewID);
                if (OnScreen(hit.pos))
                {
                    EmitAll(row.HitEffect, row.HitEffectCount, hit.pos + new Vector3(0f, ProjectileLift, 0f));
                }
            }
        }

        while (q.DestroyProjectileQueue.TryDequeue(out var end))
        {
            if (Tables.Projectiles.TryGetValue(end.projectileID, out var row))
            {
                // Does nothing if a hit has already removed the trail, so a projectile may send
                // both records.
                RemoveTrail(row, end.viewID);
                if (OnScreen(end.pos))
                {
                    Emit(row.DiedEffect, end.pos + new Vector3(0f, ProjectileLift, 0f), row.DiedEffectCount);
                }
            }
        }

        while (q.SpawnBuffEventQueue.TryDequeue(out var spawn))
        {
            if (Queues.GameState != 0 && Tables.Buffs.TryGetValue(spawn.BuffID, out var row))
            {
                SpawnTracked(BuffParticleSystemMap, row, spawn.ViewID, spawn.Pos, spawn.rotation, spawn.BodyHeight);
            }
        }

        while (q.MoveBuffEventQueue.TryDequeue(out var move))
        {
            if (Tables.Buffs.TryGetValue(move.BuffID, out var row) && BuffParticleSystemMap.TryGetValue(move.ViewID, out var effect) && effect.IsActive)
            {
                effect.SetPose(row.Raise(move.Pos, move.BodyHeight), move.rotation);
            }
        }

        while (q.DestroyBuffEventQueue.TryDequeue(out var removal))
        {
            // Needs only the view id, with no row, screen or game state check, so a tracked effect
            // is given back in any state.
            if (BuffParticleSystemMap.Remove(removal.ViewID, out var effect))
            {
                World.Pool.Despawn(effect);
            }
        }

        while (q.GameEffectEventQueue.TryDequeue(out var game))
        {
            // The screen check runs first, so a missing row is logged only for an event that would
            // have been seen.
            if (OnScreen(game.pos) && RowOrLog(Tables.GameEffects, game.ID, "game") is { } row)
            {
                EmitAll(row.Effect, row.EffectCount, game.pos);
            }
        }

        while (q.SkillSpawnQueue.TryDequeue(out var skill))
        {
            if (OnScreen(skill.pos) && Queues.GameState != 0 && RowOrLog(Tables.Skills, skill.vfxID, "skill") is { AttackEffect: { } burst } row)
            {
                // The burst is a standing effect shared by the skills that name it, so it is posed
                // right before emitting; the next record may move it again.
                burst.SetPose(skill.pos, LookAlong(skill.dir));
                burst.Emit(row.AttackEffectCount);
            }
        }
    }

    /// <summary>
    /// The limit is on the squared length, so directions shorter than about 0.0001 give no
    /// rotation. Normalizing a zero vector would give NaN.
    /// </summary>
    private static Quaternion LookAlong(Vector3 direction) =>
        direction.LengthSquared() > 1e-8f ? QuaternionMath.LookRotation(Vector3.Normalize(direction)) : Quaternion.Identity;

    private void ShowSourceToTarget(in Source2TargetEvent e)
    {
        if (Queues.GameState == 0 || !Tables.Source2Target.TryGetValue(e.EffectID, out var row))
        {
            return;
        }

        ShowSource(row, e.SourcePos1, e.TargetPos);
        ShowSource(row, e.SourcePos2, e.TargetPos);
        ShowSource(row, e.SourcePos3, e.TargetPos);
        if (row.TargetPosEffect is { } target)
        {
            World.Pool.Spawn(target, e.TargetPos + new Vector3(0f, FlowTargetLift, 0f), Quaternion.Identity);
        }
    }

    private void ShowSource(Source2TargetEffectConfig row, Vector3 source, Vector3 target)
    {
        // A source at exactly zero is taken as an unused slot, so one event shows one to three
        // sources or none.
        if (source == Vector3.Zero)
        {
            return;
        }

        if (row.SourceEffect is { } start)
        {
            World.Pool.Spawn(start, source, Quaternion.Identity);
        }

        if (row.MoveEffect is { } mover)
        {
            var lift = new Vector3(0f, FlowHeight, 0f);
            // Both ends get the same lift, so the mover keeps its height offset along the whole
            // path.
            var effect = World.Pool.Spawn(mover, source + lift, Quaternion.Identity);
            _flows.Add(new Flow { Effect = effect, From = source + lift, To = target + lift });
        }
    }

    private void ShowProjectileSpawn(in ProjectileEvent e)
    {
        // A projectile spawned off screen gets no trail, and its later moves simply find none in
        // TrailMap.
        if (!OnScreen(e.pos) || Queues.GameState == 0 || !Tables.Projectiles.TryGetValue(e.projectileID, out var row))
        {
            return;
        }

        var p = e.pos + new Vector3(0f, ProjectileLift, 0f);
        EmitAll(row.ShootEffects, row.ShootEffectCount, p);
        if (row.MoveTrailPrefab is { } trailTemplate)
        {
            // A view id reused before its end arrived hands its old trail back rather than losing it.
            if (TrailMap.Remove(e.viewID, out var stale))
            {
                World.Pool.Despawn(stale);
            }

            // Add throws on a key already present, so the removal above must come first.
            TrailMap.Add(e.viewID, World.Pool.Spawn(trailTemplate, p, Quaternion.Identity));
        }
    }

    private void RemoveTrail(ProjectileEffectConfig row, uint viewId)
    {
        if (row.MoveTrailPrefab is not null && TrailMap.Remove(viewId, out var trail))
        {
            World.Pool.Despawn(trail);
        }
    }

    // Movers slide on game time; one that its effect left early (returned to the pool) is dropped.
    private void UpdateFlows(float deltaTime)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _flows.Count - 1; i >= 0; i--)
        {
            var flow = _flows[i];
            if (!flow.Effect.IsActive)
            {
                _flows.RemoveAt(i);
                continue;
            }

            flow.Elapsed += deltaTime;
            // Halfway through FlowSeconds t is 0.5 and the mover is at the midpoint; the clamp
            // makes a long frame end exactly on the target, not beyond it.
            var t = Math.Clamp(flow.Elapsed / FlowSeconds, 0f, 1f);
            flow.Effect.Position = Vector3.Lerp(flow.From, flow.To, t);
            if (t >= 1f)
            {
                // Only the entry is dropped; the effect is not despawned here and is left at the
                // target.
                _flows.RemoveAt(i);
            }
            else
            {
                // Stores the advanced Elapsed back in the list, which a changed local copy of a
                // struct would not do.
                _flows[i] = flow;
            }
        }
    }

    private T? RowOrLog<T>(Dictionary<int, T> map, int key, string table)
        where T : class
    {
        if (map.TryGetValue(key, out var row))
        {
            return row;
        }

        // Add returns true only the first time, so a missing row is logged once per table and key,
        // however many events name it.
        if (_missingRowsLogged.Add((table, key)))
        {
            Log.Error(LogCategory, $"no {table} effect row has the key {key}; its effects are not shown");
        }

        return null;
    }
}

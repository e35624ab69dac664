/*
 * Turns a particle world into quads sent through rlgl's immediate-mode batch. Draw first derives
 * the camera's position, right and up into fields, then visits each blend and texture pair; where
 * HasWork finds content, it opens one Begin/End span in which DrawSystem and DrawTrail emit
 * vertices. Both helpers read those camera fields and raise the shared quad counter, so they
 * depend on the setup done in Draw. The renderer owns its textures, so it must be created and
 * disposed while the graphics context exists.
 */
using System.Numerics;
using Raylib_cs;
using Warhost.Engine.Particles;
using RL = Raylib_cs.Raylib;

namespace Warhost.Engine.Raylib.Particles;

/// <summary>
/// Draws every live particle and trail of a particle world as textured quads, one batch per blend and texture
/// (alpha-blended smoke first, additive glow over it), without writing depth. Call inside BeginMode3D with the
/// camera in drawing space; particle positions are converted from the game's left-handed space (z flipped).
/// </summary>
public sealed class ParticleRenderer : IDisposable
{
    private const float TrailU = 0.5f;

    /// <summary>
    /// A blend value missing from this list would not be drawn, since Draw picks systems and trails
    /// only by these entries.
    /// </summary>
    private static readonly ParticleBlend[] BlendOrder = [ParticleBlend.Alpha, ParticleBlend.Additive];
    /// <summary>
    /// Cached because Enum.GetValues builds a new array on each call and Draw walks the list once
    /// per blend.
    /// </summary>
    private static readonly ParticleTexture[] Textures = Enum.GetValues<ParticleTexture>();

    private readonly ParticleTextures _textures = new();
    private Vector3 _cameraPosition;
    private Vector3 _cameraRight;
    private Vector3 _cameraUp;
    private int _quads;

    /// <summary>Quads drawn by the last <see cref="Draw"/>.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Texture and blend batches that drew anything in the last <see cref="Draw"/>.</summary>
    public int LastBatchCount { get; private set; }

    public void Draw(ParticleWorld world, Camera3D camera)
    {
        // With the camera looking along (0, 0, -1) and up (0, 1, 0), right becomes (1, 0, 0) and
        // up (0, 1, 0). The second cross product needs no normalizing because its inputs are
        // perpendicular unit vectors. Up must not be parallel to the view direction, or right has
        // no length.
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        _cameraPosition = camera.Position;
        _cameraRight = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        _cameraUp = Vector3.Cross(_cameraRight, forward);
        LastQuadCount = 0;
        LastBatchCount = 0;

        // Quads queued earlier are flushed first: the depth and culling switches act at once,
        // while batched geometry would be drawn later under the changed state.
        Rlgl.DrawRenderBatchActive();
        // The depth test stays as it was, so the scene still hides particles, but particles do not
        // hide one another.
        Rlgl.DisableDepthMask();
        // A quad may show either side, for example a horizontal one seen from below.
        Rlgl.DisableBackfaceCulling();
        foreach (var blend in BlendOrder)
        {
            RL.BeginBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var texture in Textures)
            {
                if (!HasWork(world, blend, texture))
                {
                    continue;
                }

                // Restarted per batch so DrawCounter gets this batch alone, while LastQuadCount
                // sums them all.
                _quads = 0;
                Rlgl.SetTexture(_textures[texture].Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var effect in world.ActiveEffects)
                {
                    if (!effect.IsActive)
                    {
                        continue;
                    }

                    foreach (var system in effect.Systems)
                    {
                        var r = system.Settings.Renderer;
                        if (r.Blend == blend && r.Texture == texture && system.ParticleCount > 0)
                        {
                            DrawSystem(system);
                        }
                    }

                    foreach (var trail in effect.Trails)
                    {
                        if (trail.Settings.Blend == blend && trail.Settings.Texture == texture && trail.PointCount > 0)
                        {
                            DrawTrail(trail);
                        }
                    }
                }

                Rlgl.End();
                Rlgl.SetTexture(0);
                LastQuadCount += _quads;
                // Two triangles per quad.
                Rendering.DrawCounter.Draw(_quads * 2L);
                LastBatchCount++;
            }

            RL.EndBlendMode();
        }

        // Ending the additive pass changes the blend mode back to alpha, which makes rlgl flush
        // its queued quads. They are therefore drawn before culling and depth writes return; with
        // an alpha pass last, that flush would not happen here.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => _textures.Dispose();

    /// <summary>
    /// Serves positions and directions alike: (1, 2, 3) becomes (1, 2, -3).
    /// </summary>
    private static Vector3 ToDrawing(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// These tests must match the ones in Draw: stricter ones would drop visible content, looser
    /// ones would open and count empty batches.
    /// </summary>
    private static bool HasWork(ParticleWorld world, ParticleBlend blend, ParticleTexture texture)
    {
        foreach (var effect in world.ActiveEffects)
        {
            if (!effect.IsActive)
            {
                continue;
            }

            foreach (var s in effect.Systems)
            {
                if (s.ParticleCount > 0 && s.Settings.Renderer.Blend == blend && s.Settings.Renderer.Texture == texture)
                {
                    return true;
                }
            }

            foreach (var t in effect.Trails)
            {
                if (t.PointCount > 0 && t.Settings.Blend == blend && t.Settings.Texture == texture)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void DrawSystem(ParticleSystem system)
    {
        var r = system.Settings.Renderer;
        var local = system.Settings.SimulationSpace == SimulationSpace.Local;
        var origin = system.WorldPosition;
        var rotation = system.WorldRotation;
        foreach (ref readonly var p in system.Particles)
        {
            // Local particles follow the system's rotation and position: with origin (10, 0, 0)
            // and no rotation, (1, 0, 0) lands at (11, 0, 0). Other particles already hold world
            // positions.
            var position = local ? origin + Vector3.Transform(p.Position, rotation) : p.Position;
            var centre = ToDrawing(position);
            var colour = ToColor(p.Color);
            var half = p.Size * 0.5f;
            switch (r.Mode)
            {
                case ParticleRenderMode.Stretched:
                    {
                        var velocity = local ? Vector3.Transform(p.Velocity, rotation) : p.Velocity;
                        var speed = velocity.Length();
                        // Below this speed the direction is unreliable and the division could hit
                        // zero, so the quad stands along the camera's up.
                        var axis = speed > 1e-4f ? ToDrawing(velocity / speed) : _cameraUp;
                        // Size 0.2, length scale 2, speed 5 and speed scale 0.1 give 0.4 + 0.5 =
                        // 0.9.
                        var length = (p.Size * r.LengthScale) + (speed * r.SpeedScale);
                        var toCamera = _cameraPosition - centre;
                        // Perpendicular to both the flight axis and the line to the camera, so the
                        // broad face turns to the viewer. Flying straight at the camera leaves no
                        // such direction, hence the fallback to the camera's right.
                        var side = Vector3.Cross(axis, toCamera);
                        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : _cameraRight;
                        Quad(centre, axis * (length * 0.5f), side * half, colour);
                        break;
                    }

                case ParticleRenderMode.Horizontal:
                    {
                        // Lies flat in the xz plane and spins about the vertical axis; at rotation
                        // 0, u runs along x.
                        var (sin, cos) = MathF.SinCos(p.Rotation);
                        Quad(centre, new Vector3(cos, 0f, sin) * half, new Vector3(-sin, 0f, cos) * half, colour);
                        break;
                    }

                case ParticleRenderMode.Vertical:
                    {
                        // Stays upright and turns only about the vertical, ignoring the particle's
                        // rotation. The camera's right loses its horizontal part only when the
                        // camera is rolled onto its side; the x axis then stands in.
                        var flat = new Vector3(_cameraRight.X, 0f, _cameraRight.Z);
                        var right = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
                        Quad(centre, right * half, Vector3.UnitY * half, colour);
                        break;
                    }

                default:
                    {
                        // Any other mode faces the camera and spins in its plane: a quarter turn
                        // makes right the camera's up, and up the camera's left.
                        var (sin, cos) = MathF.SinCos(p.Rotation);
                        var right = (_cameraRight * cos) + (_cameraUp * sin);
                        var up = (_cameraUp * cos) - (_cameraRight * sin);
                        Quad(centre, right * half, up * half, colour);
                        break;
                    }
            }
        }
    }

    /// <summary>A ribbon from the trail's head through its points, narrowing and fading with the points' age.</summary>
    private void DrawTrail(Trail trail)
    {
        var s = trail.Settings;
        var count = trail.PointCount;
        // An emitting trail starts at its moving head with age 0 and joins it to point 0. A
        // stopped one starts at point 0, so the loop begins at 1 and a single point draws nothing.
        // At least one point is required, which Draw checks.
        var previous = ToDrawing(trail.Emitting ? trail.HeadPosition : trail.GetPoint(0).Position);
        var previousAge = trail.Emitting ? 0f : Age(trail, 0);
        var start = trail.Emitting ? 0 : 1;
        for (var i = start; i < count; i++)
        {
            var point = ToDrawing(trail.GetPoint(i).Position);
            var age = Age(trail, i);
            var segment = point - previous;
            // Skips steps shorter than 0.0001 units. Since previous is not advanced, the next
            // segment starts from the same place and leaves no gap.
            if (segment.LengthSquared() < 1e-8f)
            {
                continue;
            }

            var toCamera = _cameraPosition - point;
            var side = Vector3.Cross(segment, toCamera);
            // A segment pointing at the camera has no usable side; the next one bridges it in the
            // same way.
            if (side.LengthSquared() < 1e-10f)
            {
                continue;
            }

            side = Vector3.Normalize(side);
            // Half widths: from 0.4 to 0 at age 0.5, the width is 0.2 and each side gets 0.1.
            var w0 = float.Lerp(s.WidthStart, s.WidthEnd, previousAge) * 0.5f;
            var w1 = float.Lerp(s.WidthStart, s.WidthEnd, age) * 0.5f;
            var c0 = ToColor(s.Color.Evaluate(previousAge));
            var c1 = ToColor(s.Color.Evaluate(age));
            // The texture is sampled across the ribbon only (its middle column), so segments join without seams.
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(previous - (side * w0), TrailU, 0f, c0);
            Vertex(previous + (side * w0), TrailU, 1f, c0);
            Vertex(point + (side * w1), TrailU, 1f, c1);
            Vertex(point - (side * w1), TrailU, 0f, c1);
            _quads++;
            previous = point;
            previousAge = age;
        }
    }

    /// <summary>
    /// Runs from 0 when new to 1 at the end of the lifetime: 0.5 seconds of 2 gives 0.25. The floor
    /// on the lifetime prevents division by zero.
    /// </summary>
    private static float Age(Trail trail, int i) =>
        Math.Clamp((trail.Time - trail.GetPoint(i).Time) / MathF.Max(trail.Settings.Lifetime, 1e-4f), 0f, 1f);

    /// <summary>One quad around <paramref name="centre"/> spanned by two half-axes; texture u runs along the first.</summary>
    private void Quad(Vector3 centre, Vector3 halfU, Vector3 halfV, Color colour)
    {
        // Flushes if four more vertices would not fit, so a quad is not split across batches.
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(centre - halfU - halfV, 0f, 1f, colour);
        Vertex(centre + halfU - halfV, 1f, 1f, colour);
        Vertex(centre + halfU + halfV, 1f, 0f, colour);
        Vertex(centre - halfU + halfV, 0f, 0f, colour);
        _quads++;
    }

    private static void Vertex(Vector3 v, float u, float t, Color c)
    {
        // Colour and texture coordinates come first because rlgl stores the current ones with each
        // vertex.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Clamping comes before the cast so values cannot leave the byte range; fractions are cut off,
    /// so 0.5 becomes 127.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.W, 0f, 1f) * 255f));
}

/*
 * Holds the state of one crowd instance and pushes its pose, clip, play speed and tints to a
 * CrowdBatch under one handle. CrowdmeshController feeds events in through methods such as Attack,
 * AddBuff and Die, which set flags, countdowns and targets that Tick then works off frame by
 * frame. SetPos runs after Tick in a frame, so locomotion goes by the move speed measured the
 * frame before. Begin must follow construction to start the idle clip. Only SetPos, Tick and
 * Destroy check IsDestroyed, so a caller must drop the view once it is destroyed.
 */
using System.Numerics;
using Warhost;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Logging;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Crowds;

namespace Crowdmesh;

/// <summary>
/// One soldier on screen: turns the simulation's events into clips, tints and pose for its instance in a
/// shared crowd batch. Main thread only; the controller owns every view.
/// </summary>
public sealed class Crowdmesh
{
    /// <summary>A clip index not looked up yet.</summary>
    public const int NotLookedUp = int.MinValue;

    public const float RunFade = 0.2f;
    public const float IdleFade = 0.3f;
    /// <summary>
    /// Counts on scaled time: a hit sets hurtState to 1, so the flash is gone after a third of a
    /// second and stands still while time is stopped.
    /// </summary>
    public const float HurtFadePerSecond = 3f;
    public const float SinkSpeed = 0.1f;
    public const float DyingSeconds = 2f;
    /// <summary>
    /// Share of the remaining gap closed per unscaled second, capped at the whole gap: a 1/60 s
    /// step closes about 22%, and a step of 77 ms or more lands on the target.
    /// </summary>
    public const float PositionFollow = 13f;
    public const float RotationFollow = 11f;
    public const float MinPlaySpeed = 0.45f;
    public const float MaxPlaySpeed = 2.5f;
    public const float SpellFallbackSeconds = 1f;
    public const float MoveEffectSpeed = 1f;

    /// <summary>Default interval of the movement dust when the effect table gives none.</summary>
    public const float DefaultMoveEffectInterval = 0.2f;

    private const float TintFastSpeed = 3f;
    private const float TintSlowSpeed = 1f;
    private const float BlendShare = 0.5f;

    /// <summary>The model's kind number (the soldier id of its table row).</summary>
    public int SoldierType;
    public int TeamID;
    public int EntityID;
    public Color4 m_StateColor;
    public Color4 m_BuffStateColor;
    public Color4 m_BuffStateColor_Target;
    public float m_BuffStateColor_Target_Speed = TintSlowSpeed;
    public Color4 m_RimColor;
    public Color4 m_RimColor_Target;
    public float m_RimColor_Target_Speed = TintSlowSpeed;
    public float m_RimPower;
    public float m_RimPower_Target;
    public float m_RimPower_Target_Speed = TintSlowSpeed;
    /// <summary>
    /// Move speed from which the run clip plays. The controller sets it to a quarter of the slower
    /// of the row's two speeds, so a soldier of speed 4 runs from 1 upwards.
    /// </summary>
    public float configMoveSpeed;
    public int Idleindex = NotLookedUp;
    public int Runindex = NotLookedUp;
    public int Attackindex = NotLookedUp;
    public int Dyingindex = NotLookedUp;
    public int Abilityindex = NotLookedUp;

    /// <summary>When set the view's own per-frame behaviour is off (model viewer).</summary>
    public bool testCharacter;
    /// <summary>
    /// The interval between dust puffs; the underscored field below is the running countdown that
    /// is refilled from it.
    /// </summary>
    public float moveEffectPlayerTimeCount = 1f;
    public float _moveEffectPlayerTimeCount = 1f;
    public Vector3 lastPos;
    public long lastFrame = -1;
    public float moveSpeed;
    /// <summary>
    /// Scales the position step after its clamp: 0.5 halves each step, and 0 holds the drawn
    /// position while moveSpeed is still measured.
    /// </summary>
    public float SetPosLerpSpeed = 1f;
    public bool crossFading;
    public bool running;
    public float runningTimeCount;
    [FormerName("idleing")]
    public bool idling;
    public float idleTimeCount;
    public bool attacking;
    public float attackingTimeCount;
    public float attackingEffectTimeCount;
    /// <summary>
    /// True means no effect is pending, so a view that has not attacked yet has nothing to fire.
    /// </summary>
    public bool attackingEffected = true;
    public SkillData skill;
    public bool died;
    public float hurtState;
    public Color4 hurtColor = new(1f, 0.05f, 0.05f, 1f);

    /// <summary>Tints by buff key, in the order they were added.</summary>
    public readonly List<KeyValuePair<int, BuffColor>> buffsOnMe = [];
    public ProtoTypeNameData protoTypeNameData;
    public bool visible = true;
    public float playSpeed = 1f;

    /// <summary>The soldier row's body radius: the size of its dust and death effects.</summary>
    public float PhysicRadius;

    internal Crowdmesh(CrowdBatch batch, int handle, float scale, Vector3 position, Quaternion rotation)
    {
        Batch = batch;
        Handle = handle;
        Scale = scale;
        Position = position;
        Rotation = rotation;
        // Without this the first speed measurement would span the distance from the world origin
        // and could start the run clip.
        lastPos = position;
        batch.SetPose(handle, position, rotation, scale);
    }

    /// <summary>The tint one buff asks for.</summary>
    public readonly record struct BuffColor(Color32 buffStateColor, float rimPower, Color32 rimColor);

    /// <summary>The four view states the flags stand for.</summary>
    public enum AnimationState
    {
        Idle = 0,
        Run = 1,
        Attack = 2,
        Dying = 3,
    }

    public CrowdBatch Batch { get; }

    public int Handle { get; }

    public float Scale { get; }

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; }

    /// <summary>Seconds until a dying view goes; negative while it lives.</summary>
    public float DestroyCountdown { get; private set; } = -1f;

    /// <summary>Its instance has left the batch; the controller forgets it.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// The flags overlap, since an attack leaves running and idling as they were; the order of the
    /// tests decides, with death first, then attack, then run.
    /// </summary>
    public AnimationState State => died ? AnimationState.Dying : attacking ? AnimationState.Attack : running ? AnimationState.Run : AnimationState.Idle;

    /// <summary>The clip playing now (index into the model's clip table).</summary>
    public int CurrentClip => Batch.CurrentClip(Handle);

    internal ICrowdmeshEffects Effects { get; set; } = NoCrowdmeshEffects.Instance;

    public int IdleClip => Clip(ref Idleindex, HumanoidClips.Idle);

    public int RunClip => Clip(ref Runindex, HumanoidClips.Run);

    public int AttackClip => Clip(ref Attackindex, HumanoidClips.Attack);

    public int DyingClip => Clip(ref Dyingindex, HumanoidClips.Dying);

    public int AbilityClip => Clip(ref Abilityindex, HumanoidClips.Ability);

    /// <summary>Starts the idle clip: what a new view shows.</summary>
    internal void Begin()
    {
        // Leaves both idling and running false. The first Tick free to choose goes through
        // CrossFade, which sets one of them; until then PlaySpells is ignored.
        Play(IdleClip, 0f);
        Batch.SetPlaySpeed(Handle, playSpeed);
        WriteColours();
    }

    public void SetTeam(int teamID, Color4 teamColour)
    {
        TeamID = teamID;
        Batch.SetTeamColor(Handle, teamColour);
    }

    public void SetVisible(bool isVisible)
    {
        visible = isVisible;
        Batch.SetVisible(Handle, isVisible);
    }

    public void GetHurt() => hurtState = 1f;

    /// <summary>Starts an attack or skill clip, timed by the skill and the attack speed.</summary>
    public void Attack(in SkillData attackSkill, float speed)
    {
        // An attack on a hidden view is dropped whole, so nothing is left to resume when it is
        // shown again.
        if (!visible)
        {
            return;
        }

        attacking = true;
        attackingEffected = false;
        var clip = attackSkill.anim switch { 2 => AbilityClip, 1 => AttackClip, _ => -1 };
        var duration = 0f;
        if (clip >= 0)
        {
            Play(clip, 0f, restart: true);
            duration = Batch.Model.Clips[clip].Duration;
        }

        attackingTimeCount = attackSkill.animTime;
        // Stretches the clip to the skill's animTime, then applies the attack speed: a 1.2 s clip
        // with animTime 0.6 and speed 1.5 plays at 3. A zero animTime would divide by zero, so it
        // plays at 1.
        playSpeed = attackSkill.animTime == 0f ? 1f : duration / attackSkill.animTime * speed;
        // A faster attack brings the effect forward: attackTime 0.4 at speed 2 fires after 0.2 s.
        attackingEffectTimeCount = speed != 0f ? attackSkill.attackTime / speed : attackSkill.attackTime;
        skill = attackSkill;
    }

    public void StopAttack()
    {
        // A hidden view ignores the stop, but its attack still ends, because TickAttack counts
        // down whether or not the view is visible.
        if (visible)
        {
            attacking = false;
        }
    }

    /// <summary>The king casts: the ability clip, or a fixed second when the model has none.</summary>
    public void PlaySpells()
    {
        // The idling flag survives an attack begun while standing, so a spell can take over from
        // that attack; a running view ignores it.
        if (!idling || !visible)
        {
            return;
        }

        attacking = true;
        attackingEffected = false;
        var clip = AbilityClip;
        var duration = clip >= 0 ? Batch.Model.Clips[clip].Duration : SpellFallbackSeconds;
        attackingTimeCount = duration;
        // The effect falls at the middle of the cast, 0.5 s in for the fallback. The skill field
        // is untouched, so the sound is that of the last attack's skill.
        attackingEffectTimeCount = duration * 0.5f;
        if (clip >= 0)
        {
            Play(clip, 0f, restart: true);
        }

        playSpeed = 1f;
    }

    public void AddBuff(int buffId, Color32 stateColor, float rimPower, Color32 rimColor)
    {
        // A key already present keeps its first tint and its place in the list; a new tint needs
        // RemoveBuff first.
        foreach (var b in buffsOnMe)
        {
            if (b.Key == buffId)
            {
                return;
            }
        }

        buffsOnMe.Add(new(buffId, new BuffColor(stateColor, rimPower, rimColor)));
        RetargetTints();
    }

    public void RemoveBuff(int buffId)
    {
        for (var i = 0; i < buffsOnMe.Count; i++)
        {
            if (buffsOnMe[i].Key == buffId)
            {
                buffsOnMe.RemoveAt(i);
                RetargetTints();
                return;
            }
        }
    }

    /// <summary>Starts dying: the death clip plays and the body sinks, or the view goes at once without one.</summary>
    public void Die(float physicRadius)
    {
        died = true;
        if (visible)
        {
            Effects.Dying(SoldierType, TeamID, Position, physicRadius);
        }

        // An attack or movement may have left another speed. Once died is set, SetPos no longer
        // changes it, so the death clip keeps 1.
        playSpeed = 1f;
        Batch.SetPlaySpeed(Handle, playSpeed);
        var clip = DyingClip;
        // The controller reads IsDestroyed straight after Die and puts the view on its dying list
        // only when it is still false.
        if (clip < 0)
        {
            Destroy();
            return;
        }

        Play(clip, 0f, restart: true);
        DestroyCountdown = DyingSeconds;
    }

    /// <summary>Takes the instance out of its batch.</summary>
    public void Destroy()
    {
        // Makes repeated calls harmless: the handle is removed from the batch once.
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Batch.Remove(Handle);
    }

    /// <summary>Follows the simulation's pose smoothly; measures the speed once per frame.</summary>
    public void SetPos(Vector3 pos, Quaternion rot, float deltaTime, float unscaledDeltaTime, long frame)
    {
        // Each new position is computed from the last one, so a single NaN let in would stay in
        // Position for good.
        if (float.IsNaN(pos.X) || float.IsNaN(rot.X) || IsDestroyed)
        {
            return;
        }

        var target = FlatLookRotation(rot);
        var position = Position + (pos - Position) * SetPosLerpSpeed * Math.Clamp(unscaledDeltaTime * PositionFollow, 0f, 1f);
        var rotation = Quaternion.Lerp(Rotation, target, Math.Clamp(unscaledDeltaTime * RotationFollow, 0f, 1f));
        SetPose(position, rotation);
        // Several poses may arrive in one frame. Each moves the view, but only the first measures
        // speed; a second would divide part of the movement by the full frame time.
        if (frame > lastFrame)
        {
            // Measured between simulation positions, not the smoothed one: 0.05 units in 1/60 s
            // gives 3. A frame of zero length gives 0 instead of dividing by zero.
            moveSpeed = deltaTime > 0f ? Vector3.Distance(pos, lastPos) / deltaTime : 0f;
            // An attack or death keeps the play speed it set. Otherwise the clip follows movement:
            // speed 1.5 plays at 1.5, speed 4 at 2.5, and standing still at 0.45.
            if (!attacking && !died)
            {
                playSpeed = Math.Clamp(moveSpeed, MinPlaySpeed, MaxPlaySpeed);
            }

            lastPos = pos;
            lastFrame = frame;
        }
    }

    /// <summary>One frame of the view's own behaviour: attack timing, locomotion, flashes, tints, dust, sinking.</summary>
    public void Tick(float deltaTime, float unscaledDeltaTime, float physicRadius)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!testCharacter)
        {
            TickAttack(deltaTime);
            TickLocomotion(deltaTime);
            if (hurtState > 0f)
            {
                hurtState = MathF.Max(0f, hurtState - HurtFadePerSecond * deltaTime);
            }

            TickTints(unscaledDeltaTime);
            TickMoveEffect(deltaTime, physicRadius);
            if (died)
            {
                // The controller takes a view out of its map before calling Die, so no queued pose
                // pulls the body back up. Over the two seconds it sinks 0.2 units at normal time
                // scale.
                SetPose(Position - new Vector3(0f, SinkSpeed * unscaledDeltaTime, 0f), Rotation);
            }
        }

        // Attack, PlaySpells and SetPos only store playSpeed; this hands it to the batch, also for
        // a testCharacter view.
        Batch.SetPlaySpeed(Handle, playSpeed);
        WriteColours();
        // A living view holds -1 and skips this; Die sets 2, and the tick that brings it to zero
        // or below removes the instance.
        if (DestroyCountdown >= 0f)
        {
            DestroyCountdown -= deltaTime;
            if (DestroyCountdown <= 0f)
            {
                Destroy();
            }
        }
    }

    /// <summary>The world rotation that looks along <paramref name="rot"/>'s forward axis with roll and pitch removed.</summary>
    public static Quaternion FlatLookRotation(Quaternion rot)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        forward.Y = 0f;
        // Looking straight up or down leaves no heading once Y is dropped. NaN fails the length
        // comparison, so it needs the finite checks to be caught.
        if (forward.LengthSquared() < 1e-10f || !float.IsFinite(forward.X) || !float.IsFinite(forward.Z))
        {
            return Quaternion.Identity;
        }

        // The angle is measured from +Z towards +X, in degrees: a forward of (1, 0, 0) gives 90.
        return RenderSpace.Yaw(MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI));
    }

    private void TickAttack(float deltaTime)
    {
        if (!attacking)
        {
            return;
        }

        attackingTimeCount -= deltaTime;
        attackingEffectTimeCount -= deltaTime;
        // Tested before the end of the attack, so an effect due in the same tick as the end still
        // fires. An attack stopped earlier never reaches it.
        if (attackingEffectTimeCount <= 0f && !attackingEffected)
        {
            // A king that casts before it ever attacked has no last skill, and so no sound to play.
            if (visible && skill.SFXID >= 1)
            {
                Effects.SkillSound(skill.SFXID, Position);
            }

            // Set even when no sound was played, so a view shown later in the attack does not play
            // it late.
            attackingEffected = true;
        }

        if (attackingTimeCount <= 0f)
        {
            attacking = false;
        }
    }

    private void TickLocomotion(float deltaTime)
    {
        // The fade countdowns run before the early return below, so a fade begun before an attack
        // or while going out of sight still expires and cannot block later changes.
        if (idling)
        {
            idleTimeCount -= deltaTime;
            if (idleTimeCount <= 0f)
            {
                crossFading = false;
            }
        }

        if (running)
        {
            runningTimeCount -= deltaTime;
            if (runningTimeCount <= 0f)
            {
                crossFading = false;
            }
        }

        if (attacking || died || !visible || crossFading)
        {
            return;
        }

        if (moveSpeed >= configMoveSpeed)
        {
            if (running)
            {
                // Does nothing while the run clip plays; it matters after an attack, which
                // replaced the clip but left running set.
                Play(RunClip, 0f);
            }
            else
            {
                CrossFade(RunClip, RunFade, run: true);
            }
        }
        else if (idling)
        {
            Play(IdleClip, 0f);
        }
        else
        {
            CrossFade(IdleClip, IdleFade, run: false);
        }
    }

    private void CrossFade(int clip, float seconds, bool run)
    {
        crossFading = true;
        running = run;
        idling = !run;
        if (run)
        {
            runningTimeCount = seconds;
        }
        else
        {
            idleTimeCount = seconds;
        }

        // The blend takes half the fade time, 0.1 s into run and 0.15 s into idle, while
        // crossFading blocks another switch for the full 0.2 or 0.3 s. This damps flicker around
        // the speed threshold.
        Play(clip, seconds * BlendShare);
    }

    private void TickTints(float unscaledDeltaTime)
    {
        // Each tick closes a share of the remaining gap, so the change is quick at first and then
        // slows. Unscaled time keeps tints moving while the game is paused.
        m_BuffStateColor = Color4.Lerp(m_BuffStateColor, m_BuffStateColor_Target, Math.Clamp(unscaledDeltaTime * m_BuffStateColor_Target_Speed, 0f, 1f));
        m_RimColor = Color4.Lerp(m_RimColor, m_RimColor_Target, Math.Clamp(unscaledDeltaTime * m_RimColor_Target_Speed, 0f, 1f));
        m_RimPower += (m_RimPower_Target - m_RimPower) * Math.Clamp(unscaledDeltaTime * m_RimPower_Target_Speed, 0f, 1f);
        // The flash is laid over the buff tint without altering it, so the colour returns to the
        // current buff tint as hurtState falls to 0.
        m_StateColor = Color4.Lerp(m_BuffStateColor, hurtColor, Math.Clamp(hurtState, 0f, 1f));
    }

    private void TickMoveEffect(float deltaTime, float physicRadius)
    {
        // Keeps falling below zero while the soldier stands, so the first puff comes as soon as it
        // moves fast enough.
        _moveEffectPlayerTimeCount -= deltaTime;
        if (_moveEffectPlayerTimeCount <= 0f && moveSpeed > MoveEffectSpeed && visible)
        {
            _moveEffectPlayerTimeCount = moveEffectPlayerTimeCount;
            Effects.Move(SoldierType, Position, physicRadius);
        }
    }

    private void RetargetTints()
    {
        Color32 state = default, rim = default;
        var power = 0f;
        // Each channel is settled on its own, and the latest buff that sets it wins. A red state
        // tint followed by a buff with only rim power 2 gives red with rim 2; zero values count as
        // not set.
        foreach (var (_, b) in buffsOnMe)
        {
            if (b.buffStateColor != default)
            {
                state = b.buffStateColor;
            }

            if (b.rimPower != 0f)
            {
                power = b.rimPower;
            }

            if (b.rimColor != default)
            {
                rim = b.rimColor;
            }
        }

        m_BuffStateColor_Target = ToColor(state);
        m_RimPower_Target = power;
        m_RimColor_Target = ToColor(rim);
        // A tint comes in at rate 3 and, when no buff asks for it any more, fades out at rate 1.
        m_BuffStateColor_Target_Speed = state != default ? TintFastSpeed : TintSlowSpeed;
        m_RimPower_Target_Speed = power != 0f ? TintFastSpeed : TintSlowSpeed;
        m_RimColor_Target_Speed = rim != default ? TintFastSpeed : TintSlowSpeed;
    }

    private void WriteColours()
    {
        Batch.SetStateColor(Handle, m_StateColor);
        Batch.SetRim(Handle, m_RimColor, m_RimPower);
    }

    private void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        Batch.SetPose(Handle, position, rotation, Scale);
    }

    /// <summary>Plays a clip unless it already plays; an index outside the table leaves the current clip.</summary>
    private void Play(int clip, float blendSeconds, bool restart = false)
    {
        // A negative index is refused even with restart. Without the current-clip test, the calls
        // TickLocomotion makes every frame would keep starting the clip again.
        if (clip < 0 || !restart && Batch.CurrentClip(Handle) == clip)
        {
            return;
        }

        if (!Batch.Play(Handle, clip, blendSeconds))
        {
            Log.Warning("Crowdmesh", "The requested animation index is out of the count.");
        }
    }

    private int Clip(ref int cache, string name)
    {
        // A failed lookup is cached too: its negative index differs from NotLookedUp, so a model
        // lacking the clip is searched once. The cache stays valid because Batch, and with it the
        // model, is fixed for the view's life.
        if (cache == NotLookedUp)
        {
            cache = Batch.Model.Clips.IndexOf(name);
        }

        return cache;
    }

    private static Color4 ToColor(Color32 c) => Color4.FromBytes(c.r, c.g, c.b, c.a);
}

/// <summary>The name a view's model goes by, with the king's equipment levels.</summary>
public record struct ProtoTypeNameData(string prototypeName, string equipmentIds, string prototypeName_equipmentIds);

using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// Flies a spent-currency icon from where it was enabled to a point (or a moving target) on a sideways arc,
/// then hides it for one more second and destroys it. Disabling it destroys it at once.
/// </summary>
public sealed class UI_Fly_2_Target : UiComponent, IUiFrameStep
{
    /// <summary>Optional moving target; its position is re-read every frame.</summary>
    public RectTransform? Target { get; set; }

    /// <summary>The target in the parent's space.</summary>
    public Vector3 TargetPos { get; set; }

    public Vector3 PosOffset { get; set; }

    public Vector3 startPos { get; private set; }

    public float LifeTime { get; set; } = 1f;

    public float _lifetime { get; set; } = 1f;

    public Graphic? image { get; set; }

    /// <summary>The arc's sideways height, drawn per flight.</summary>
    public float randomOffsetX { get; set; }

    public Random Random { get; set; } = Random.Shared;

    public void Init(float lifeTime, Vector3 targetPos, Vector3 posOffset, float curveradius)
    {
        LifeTime = lifeTime;
        _lifetime = lifeTime;
        Target = null;
        TargetPos = targetPos;
        PosOffset = posOffset;
        randomOffsetX = Uniform(curveradius);
    }

    public void Init(float lifeTime, RectTransform target, Vector3 posOffset, float curveradius)
    {
        LifeTime = lifeTime;
        _lifetime = lifeTime;
        Target = target;
        PosOffset = posOffset;
        randomOffsetX = Uniform(curveradius);
    }

    protected override void Awake() => image ??= RectTransform.GetComponent<Image>();

    protected override void OnEnable() => startPos = RectTransform.LocalPosition3D;

    protected override void OnDisable()
    {
        if (!IsDestroyed && !RectTransform.IsDestroyed)
        {
            RectTransform.Destroy();
        }
    }

    public void FrameStep(float scaledDeltaTime)
    {
        var rt = RectTransform;
        if (Target is { IsDestroyed: false } target)
        {
            var world = target.Position;
            var local = rt.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
            TargetPos = new Vector3(local, target.PositionZ);
        }

        _lifetime -= scaledDeltaTime;
        if (_lifetime > 0f)
        {
            rt.LocalPosition3D = PositionAt(_lifetime);
            return;
        }

        if (image is not null)
        {
            image.Color = image.Color with { A = 0f };
        }

        if (_lifetime < -1f)
        {
            rt.Destroy();
        }
    }

    /// <summary>Where the icon is with <paramref name="timeLeft"/> of its flight to go.</summary>
    public Vector3 PositionAt(float timeLeft)
    {
        var r = LifeTime > 0f ? timeLeft / LifeTime : 0f;
        var b = MathF.Max(0f, MathF.Min(1f, (0.5f - MathF.Abs(r - 0.5f)) * 2f));
        var arc = MathF.Log2(1f + b) * randomOffsetX;
        return Vector3.Lerp(startPos, TargetPos + PosOffset, Math.Clamp(1f - r, 0f, 1f)) + new Vector3(arc, 0f, 0f);
    }

    private float Uniform(float extent) => ((float)Random.NextDouble() * 2f * extent) - extent;
}

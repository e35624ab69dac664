/*
 * Drives a rectangle's channels through passes written as iterators, which are kept in a shared
 * list and advanced once per frame. Init resolves the anchors, target and opacity component into
 * fields, and must have run before a pass body starts, so the public starters reach it through
 * EnsureInit. Run takes an iterator's first step at once and lists it only if it has more to do;
 * FrameStep then stores the frame time and resumes each listed one. Loops are built from Pass,
 * which turns elapsed time into progress for Apply to write to the enabled channels. Starting a
 * tween does not cancel those already listed.
 */
using System.Collections;
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// A tween set up on a template: one rectangle's position, rotation, scale and opacity together over
/// <see cref="time"/> along per-channel curves, forwards or backwards, once, endlessly, back and forth, or
/// endlessly with random pauses. Templates wire its operations to events; <see cref="eventAfterTween"/> tells
/// the end of each pass. Passes step with the frame's scaled time.
/// </summary>
public sealed class EasyTweener : UiComponent, IUiFrameStep
{
    public enum AnimationUsage
    {
        SHOW = 0,
        HIDE = 1,
        GENERAL = 2,
    }

    private readonly List<UiRoutine> _routines = [];
    /// <summary>
    /// The scaled time of the latest FrameStep, through which the iterators learn the frame length.
    /// It is 0 until the first FrameStep, and a pass started between frames takes its first step
    /// with the previous value.
    /// </summary>
    private float _frameDelta;

    /// <summary>
    /// Resolved by Init from assignedObj, or this component's own node when that is null; a later
    /// change of assignedObj counts only once Init runs again.
    /// </summary>
    public RectTransform? targetObj { get; private set; }

    public RectTransform? assignedObj { get; set; }

    public AnimationUsage usage { get; set; } = AnimationUsage.SHOW;

    /// <summary>
    /// When true, a forward pass puts the start values on before its wait, so the target stands at
    /// the start during the delay; when false it keeps its current look until the wait ends.
    /// </summary>
    public bool InitTweenWhileWaiting { get; set; } = true;

    /// <summary>
    /// Delay in seconds before a forward pass, also the base of the random pauses. A reversed pass
    /// does not wait.
    /// </summary>
    public float waitTime { get; set; }

    public float time { get; set; }

    public UiEvent eventAtStart { get; } = new();

    public UiEvent eventAfterTween { get; } = new();

    public bool doTransitionTween { get; set; }

    public RectTransform? startAnchor { get; set; }

    public RectTransform? endAnchor { get; set; }

    /// <summary>
    /// Overwritten by Init with the anchor's world position when startAnchor is set; otherwise an
    /// anchored position.
    /// </summary>
    public Vector3 startPos { get; set; }

    public Vector3 endPos { get; set; }

    public AnimationCurve transitionCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public bool doRotationTween { get; set; }

    public RectTransform? startRotationAnchor { get; set; }

    public RectTransform? endRotationAnchor { get; set; }

    /// <summary>
    /// Euler angles in degrees. Init turns them into _startQuaternion, which is what the passes
    /// read, unless startRotationAnchor supplies the rotation.
    /// </summary>
    public Vector3 startRotation { get; set; }

    public Vector3 endRotation { get; set; }

    public AnimationCurve rotationCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public Quaternion _startQuaternion { get; private set; } = Quaternion.Identity;

    public Quaternion _endQuaternion { get; private set; } = Quaternion.Identity;

    [FormerName("doScalTween")]
    public bool doScaleTween { get; set; }

    public Vector3 startScale { get; set; }

    public Vector3 endScale { get; set; }

    public AnimationCurve scaleCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public bool doAlphaTween { get; set; }

    public float startAlpha { get; set; }

    public float endAlpha { get; set; }

    public AnimationCurve alphaCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public CanvasGroup? canvasGroup { get; private set; }

    public Image? image { get; private set; }

    public RawImage? rawImage { get; private set; }

    /// <summary>The last random pause drawn.</summary>
    public float randomWaitingTime { get; private set; }

    /// <summary>Draws the random pauses; the shared generator when not set.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Set when a pass begins, before its wait, and cleared just before eventAfterTween, so it is
    /// false during the pauses between looped passes.
    /// </summary>
    public bool IsRunning { get; private set; }

    public bool IsInitialised { get; private set; }

    /// <summary>How many passes and loops are under way.</summary>
    public int RoutineCount => _routines.Count;

    /// <summary>
    /// Anchors are sampled once here, and Apply interpolates between these copies, so moving an
    /// anchor later does not bend a pass under way. Calling it again samples afresh.
    /// </summary>
    public void Init()
    {
        if (startAnchor is not null)
        {
            startPos = startAnchor.Position3D;
        }

        if (endAnchor is not null)
        {
            endPos = endAnchor.Position3D;
        }

        _startQuaternion = startRotationAnchor is not null ? WorldRotation(startRotationAnchor) : FromEuler(startRotation);
        _endQuaternion = endRotationAnchor is not null ? WorldRotation(endRotationAnchor) : FromEuler(endRotation);
        targetObj = assignedObj ?? RectTransform;
        canvasGroup = targetObj.GetComponent<CanvasGroup>();
        image = targetObj.GetComponent<Image>();
        rawImage = targetObj.GetComponent<RawImage>();
        IsInitialised = true;
    }

    /// <summary>
    /// Raises eventAtStart on every enable but initialises only when needed. No pass starts here by
    /// itself; that is left to what is wired to the event.
    /// </summary>
    protected override void OnEnable()
    {
        if (!IsInitialised)
        {
            Init();
        }

        eventAtStart.Invoke();
    }

    // Disabling stops every pass and loop where it is; IsRunning keeps its value.
    protected override void OnDisable() => _routines.Clear();

    protected override void OnDestroy() => IsInitialised = false;

    public void StartTween(bool reverse)
    {
        EnsureInit();
        // An inactive target, or one under an inactive parent, makes the call do nothing; the
        // looping starters have no such check.
        if (targetObj is not { ActiveInHierarchy: true })
        {
            return;
        }

        Run(Pass(reverse));
    }

    [FormerName("ReaptTween")]
    public void RepeatTween(bool reverse) => Run(Repeat(reverse));

    [FormerName("ReaptTweenRandomWaiting")]
    public void RepeatTweenRandomWaiting(bool reverse) => Run(RepeatRandomWaiting(reverse));

    public void BackAndForthTween(bool repeat) => Run(BackAndForth(repeat));

    /// <summary>Puts the start values back on the channels that are on (opacity is left as it is).</summary>
    public void ResetAll()
    {
        EnsureInit();
        var target = targetObj!;
        if (doTransitionTween)
        {
            target.AnchoredPosition3D = startPos;
        }

        if (doRotationTween)
        {
            SetWorldRotation(target, _startQuaternion);
        }

        if (doScaleTween)
        {
            target.LocalScale = startScale;
        }
    }

    public void SetStartPosition() => startPos = Target.AnchoredPosition3D;

    public void SetEndPosition() => endPos = Target.AnchoredPosition3D;

    public void SetStartRotation() => startRotation = new Vector3(0f, 0f, WorldZ(Target));

    public void SetEndRotation() => endRotation = new Vector3(0f, 0f, WorldZ(Target));

    public void SetStartScale() => startScale = Target.LocalScale;

    public void SetEndScale() => endScale = Target.LocalScale;

    /// <summary>
    /// The frame time must be stored before any routine steps, since Wait and Pass read it. Count
    /// is read again on each turn, so a routine added by an event handler during the loop is also
    /// reached in this frame.
    /// </summary>
    public void FrameStep(float scaledDeltaTime)
    {
        _frameDelta = scaledDeltaTime;
        for (var i = 0; i < _routines.Count; i++)
        {
            if (!_routines[i].Step())
            {
                _routines.RemoveAt(i);
                // The next routine has moved into this slot, so the index steps back to avoid
                // skipping it.
                i--;
            }
        }
    }

    /// <summary>
    /// Falls back past targetObj so the Set methods can record values before Init has run.
    /// </summary>
    private RectTransform Target => targetObj ?? assignedObj ?? RectTransform;

    private void EnsureInit()
    {
        if (!IsInitialised)
        {
            Init();
        }
    }

    // Each loop takes at least one frame per pass, so passes that end at once never spin within a frame.
    // Like a started routine, a pass runs its first part at once, in the frame it was asked for.
    private void Run(IEnumerator body)
    {
        // The iterator body has not started yet, so initialising here is early enough for Pass to
        // find targetObj set.
        EnsureInit();
        var routine = new UiRoutine(body);
        if (routine.Step())
        {
            _routines.Add(routine);
        }
    }

    private IEnumerator Repeat(bool reverse)
    {
        while (true)
        {
            yield return Pass(reverse);
            yield return null;
        }
    }

    private IEnumerator RepeatRandomWaiting(bool reverse)
    {
        while (true)
        {
            // The pause lies between one and five times waitTime: with waitTime 2 and a draw of
            // 0.5 it is 2 + 0.5 * 4 * 2 = 6 seconds. A forward pass then adds its own waitTime on
            // top.
            randomWaitingTime = waitTime + ((float)Random.NextDouble() * 4f * waitTime);
            yield return Wait(randomWaitingTime);
            yield return Pass(reverse);
            yield return null;
        }
    }

    /// <summary>
    /// Without repeat this is one trip out and one back, raising eventAfterTween twice; only the
    /// outward trip waits.
    /// </summary>
    private IEnumerator BackAndForth(bool repeat)
    {
        do
        {
            yield return Pass(false);
            yield return null;
            yield return Pass(true);
            yield return null;
        }
        while (repeat);
    }

    private IEnumerator Wait(float seconds)
    {
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            // Yields before adding, so the frame in which the wait begins is not counted. A wait
            // of 0.25 at 0.1 a frame ends on the third frame, and a wait of 0 ends at once.
            yield return null;
            elapsed += _frameDelta;
        }
    }

    /// <summary>
    /// Progress t always rises to 1, and a reversed pass mirrors it. With time 1 and frames of
    /// 0.25, forward applies 0.25, 0.5, 0.75 and 1, while reverse applies 0.75, 0.5, 0.25 and 0.
    /// </summary>
    private IEnumerator Pass(bool reverse)
    {
        var target = targetObj!;
        target.SetActive(true);
        IsRunning = true;
        if (!reverse)
        {
            if (InitTweenWhileWaiting)
            {
                ApplyStartValues(target);
            }

            if (waitTime > 0f)
            {
                yield return Wait(waitTime);
            }
        }

        var t = 0f;
        while (true)
        {
            // A pass of no length ends at once at its end values, whatever the frame time (0 / 0 would be NaN).
            t = time > 0f ? t + (_frameDelta / time) : 1f;
            Apply(target, reverse ? 1f - t : t);
            if (t >= 1f)
            {
                // Cleared before the event, so a handler that starts another pass leaves the flag
                // true.
                IsRunning = false;
                eventAfterTween.Invoke();
                yield break;
            }

            yield return null;
        }
    }

    private void ApplyStartValues(RectTransform target)
    {
        if (doTransitionTween)
        {
            if (startAnchor is not null)
            {
                target.Position3D = startAnchor.Position3D;
            }
            else
            {
                target.AnchoredPosition3D = startPos;
            }
        }

        if (doRotationTween)
        {
            SetWorldRotation(target, _startQuaternion);
        }

        if (doScaleTween)
        {
            target.LocalScale = startScale;
        }

        if (doAlphaTween)
        {
            SetAlpha(startAlpha);
        }
    }

    /// <summary>
    /// Each curve turns progress s into a blend weight. Vector3.Lerp does not clamp it, so a curve
    /// may overshoot: a weight of 1.1 between scales 1 and 2 gives 2.1.
    /// </summary>
    private void Apply(RectTransform target, float s)
    {
        if (doTransitionTween)
        {
            var p = Vector3.Lerp(startPos, endPos, transitionCurve.Evaluate(s));
            // With startAnchor set, startPos holds a world position, so the result is written in
            // world space.
            if (startAnchor is not null)
            {
                target.Position3D = p;
            }
            else
            {
                target.AnchoredPosition3D = p;
            }
        }

        if (doRotationTween)
        {
            // Quaternion.Lerp takes the shorter way round: 0 to 270 degrees turns through -90, and
            // 0 to 360 shows no turn.
            SetWorldRotation(target, Quaternion.Lerp(_startQuaternion, _endQuaternion, rotationCurve.Evaluate(s)));
        }

        if (doScaleTween)
        {
            target.LocalScale = Vector3.Lerp(startScale, endScale, scaleCurve.Evaluate(s));
        }

        if (doAlphaTween)
        {
            var p = alphaCurve.Evaluate(s);
            SetAlpha(startAlpha + ((endAlpha - startAlpha) * p));
        }
    }

    /// <summary>
    /// Only the first component found is written, in the order group, image, raw image; with none
    /// the opacity channel has no effect. Init caches them, so one added later is not seen before
    /// the next Init.
    /// </summary>
    private void SetAlpha(float alpha)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = alpha;
        }
        else if (image is not null)
        {
            image.Color = image.Color with { A = alpha };
        }
        else if (rawImage is not null)
        {
            rawImage.Color = rawImage.Color with { A = alpha };
        }
    }

    private static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);

    private static Quaternion WorldRotation(RectTransform node) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, WorldZ(node) * MathF.PI / 180f);

    /// <summary>
    /// Sums the local angles up to the root, in degrees: a node at 15 under a parent at 30 gives
    /// 45.
    /// </summary>
    private static float WorldZ(RectTransform node)
    {
        var z = 0f;
        for (var n = node; n is not null; n = n.Parent)
        {
            z += n.LocalRotation;
        }

        return z;
    }

    // UI nodes turn only about the view axis: the rotation's z angle is what the node takes.
    private static void SetWorldRotation(RectTransform node, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        // Extracts the z angle in degrees, from -180 to 180; the formula holds for unit
        // quaternions, hence the normalising. For W = Z = 0.7071 it is atan2(1, 0), which is 90.
        var z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)))) * 180f / MathF.PI;
        // The node stores a local angle, so the ancestors' turn is taken off: a world angle of 45
        // under a parent at 30 is stored as 15.
        node.LocalRotation = z - (node.Parent is null ? 0f : WorldZ(node.Parent));
    }
}

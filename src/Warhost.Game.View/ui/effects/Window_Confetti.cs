/*
 * Enabling the component drops one piece at once, and FrameStep then carries the effect: it moves
 * and turns the live pieces, destroys those that have fallen out of the rectangle, and counts down
 * to the next batch. SpawnConfetti builds a piece through pfConfetti and draws its start, size,
 * angle, spin, speed and colour at random. Position and angle are kept in Confetti and written to
 * the node on each step, so a change made directly on the node is overwritten. Disabling destroys
 * the pieces still in the list.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// Rains confetti inside its own rectangle while enabled: pieces start on the top edge, fall and turn, and are
/// destroyed below the bottom edge; 1 or 2 new ones every 0.3 s with the defaults.
/// </summary>
public sealed class Window_Confetti : UiComponent, IUiFrameStep
{
    public const float SPAWN_TIMER_MAX = 0.3f;

    private List<Confetti> _confettiList = [];

    /// <summary>One falling piece.</summary>
    public sealed class Confetti
    {
        public required RectTransform transform { get; init; }

        public RectTransform rectTransform => transform;

        public Vector2 anchoredPosition { get; set; }

        /// <summary>Degrees.</summary>
        public Vector3 euler { get; set; }

        /// <summary>Degrees per second.</summary>
        public float eulerSpeed { get; set; }

        /// <summary>Units per second.</summary>
        public Vector2 moveAmount { get; set; }

        /// <summary>The rectangle's bottom edge.</summary>
        public float minimumY { get; set; }

        public RectTransform gameObject => transform;
    }

    /// <summary>Builds one piece (an image) under the given parent: the confetti template.</summary>
    public Func<RectTransform, RectTransform>? pfConfetti { get; set; }

    public Color[] colorArray { get; set; } = [Color.White];

    public int min { get; set; } = 1;

    public int max { get; set; } = 3;

    public IReadOnlyList<Confetti> confettiList => _confettiList;

    /// <summary>
    /// Seconds left until the next batch. It starts at 0, so the first step already spawns one, and
    /// enabling the component again does not reset it.
    /// </summary>
    public float spawnTimer { get; private set; }

    public Random Random { get; set; } = Random.Shared;

    protected override void OnEnable()
    {
        _confettiList = [];
        SpawnConfetti();
    }

    protected override void OnDisable()
    {
        foreach (var piece in _confettiList)
        {
            piece.transform.Destroy();
        }

        _confettiList.Clear();
    }

    public void SpawnConfetti()
    {
        // Without a template nothing is spawned, while the timer in FrameStep keeps running.
        if (pfConfetti is null)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var w = rect.Width;
        var h = rect.Height;
        var piece = pfConfetti(RectTransform);
        piece.SetParent(RectTransform, worldPositionStays: false);
        // Positions count from the rectangle's centre: at a height of 400 a piece starts at Y 200
        // and is removed below -200. Both are fixed here, so a later resize does not reach pieces
        // already falling.
        var start = new Vector2(Uniform(-w / 2f, w / 2f), h / 2f);
        piece.AnchoredPosition = start;
        piece.SizeDelta *= Uniform(0.8f, 1.2f);
        var euler = new Vector3(0f, 0f, Uniform(0f, 360f));
        piece.LocalRotation = euler.Z;
        var speed = Uniform(100f, 200f);
        if (Random.Next(0, 2) == 1)
        {
            speed = -speed;
        }

        // An empty colour array leaves the piece the colour its template gave it.
        if (piece.GetComponent<Image>() is { } image && colorArray.Length > 0)
        {
            image.Color = colorArray[Random.Next(colorArray.Length)];
        }

        _confettiList.Add(new Confetti
        {
            transform = piece,
            anchoredPosition = start,
            euler = euler,
            eulerSpeed = speed,
            moveAmount = new Vector2(0f, Uniform(-150f, -50f)),
            minimumY = -h / 2f,
        });
    }

    public void FrameStep(float scaledDeltaTime)
    {
        var dt = scaledDeltaTime;
        // Walks a copy, because removing a piece from the list being enumerated would throw.
        foreach (var piece in _confettiList.ToArray())
        {
            piece.anchoredPosition += piece.moveAmount * dt;
            piece.transform.AnchoredPosition = piece.anchoredPosition;
            piece.euler += new Vector3(0f, 0f, piece.eulerSpeed * dt);
            piece.transform.LocalRotation = piece.euler.Z;
            if (piece.anchoredPosition.Y < piece.minimumY)
            {
                piece.transform.Destroy();
                _confettiList.Remove(piece);
            }
        }

        spawnTimer -= dt;
        if (spawnTimer <= 0f)
        {
            // Adding instead of assigning keeps the overshoot: 0.02 left and a step of 0.05 give
            // -0.03, then 0.27 to the next batch.
            spawnTimer += SPAWN_TIMER_MAX;
            // The upper bound is exclusive, so 1 and 3 give 1 or 2; a max not above min gives
            // exactly min.
            var count = max > min ? Random.Next(min, max) : min;
            for (var i = 0; i < count; i++)
            {
                SpawnConfetti();
            }
        }
    }

    private float Uniform(float a, float b) => a + ((float)Random.NextDouble() * (b - a));
}

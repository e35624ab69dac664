using Warhost.Engine.Art.Characters;

namespace Warhost.Ui.Kingfigure;

/// <summary>What the king and its portal look like at one instant, sampled from the moments playing.</summary>
public readonly record struct KingFigurePose(string Clip, float ClipSpeed, bool ClipRestarted, float Hop, float Glow, float PortalOpen);

/// <summary>
/// Plays the king's and the portal's moments the way an animator takes triggers: each part plays one moment at a
/// time; a moment asked for while its part is busy waits for it (asking twice before it starts counts once). While
/// the fidgets run, the king fidgets at once and then again after a whole number of seconds from 7 to 14, each time
/// "fidget_1" or "fidget_2" at random. Runs headless; the figure samples it once per frame.
/// </summary>
public sealed class KingMomentPlayer
{
    public const int FidgetMinSeconds = 7;
    public const int FidgetMaxSeconds = 14;

    /// <summary>The king's resting level of portal light between moments.</summary>
    public const float PortalRest = 0.35f;

    private readonly Random _random;
    private readonly Track _king = new();
    private readonly Track _portal = new();
    private float _fidgetWait;
    private int _restarts;
    private int _sampledRestarts;

    private sealed class Track
    {
        public KingMoment? Current;
        public float Time;
        public readonly List<KingMoment> Waiting = [];

        public bool Busy => Current is not null;

        public void Start(KingMoment moment)
        {
            Current = moment;
            Time = 0f;
        }
    }

    public KingMomentPlayer(Random random)
    {
        _random = random;
    }

    /// <summary>Whether the idle fidgets run.</summary>
    public bool FidgetsRunning { get; private set; }

    /// <summary>Seconds until the next fidget while they run.</summary>
    public float NextFidgetIn => _fidgetWait;

    /// <summary>The king's moment playing, or null when it idles.</summary>
    public KingMoment? KingPlaying => _king.Current;

    /// <summary>The portal's moment playing, or null when it rests.</summary>
    public KingMoment? PortalPlaying => _portal.Current;

    /// <summary>Raised when a moment starts playing (asked for, or taken from the waiting ones).</summary>
    public event Action<KingMoment>? Started;

    /// <summary>Starts the idle fidgets: one now, then one every 7 to 14 seconds.</summary>
    public void StartFidgets()
    {
        FidgetsRunning = true;
        Fidget();
    }

    /// <summary>Stops the idle fidgets; a fidget already playing ends on its own.</summary>
    public void StopFidgets() => FidgetsRunning = false;

    /// <summary>Plays a moment by name (<see cref="KingMoment.All"/>); false, and nothing changes, for an unknown name.</summary>
    public bool Play(string name)
    {
        if (!KingMoment.TryGet(name, out var moment))
        {
            return false;
        }

        var track = moment.Part == KingFigurePart.King ? _king : _portal;
        if (!track.Busy)
        {
            Begin(track, moment);
        }
        else if (!track.Waiting.Contains(moment))
        {
            track.Waiting.Add(moment);
        }

        return true;
    }

    /// <summary>The battle start: fidgets stop; the portal opens ("Action"), the king readies ("ready"), the portal flares ("activated").</summary>
    public void StartGame()
    {
        StopFidgets();
        Play(KingMoment.Action);
        Play(KingMoment.Ready);
        Play(KingMoment.Activated);
    }

    /// <summary>Advances the moments and the fidget clock by <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }

        Advance(_king, deltaTime);
        Advance(_portal, deltaTime);
        if (FidgetsRunning)
        {
            _fidgetWait -= deltaTime;
            if (_fidgetWait <= 0f)
            {
                Fidget();
            }
        }
    }

    /// <summary>
    /// The look now. <see cref="KingFigurePose.ClipRestarted"/> is true the first time a pose is sampled after a king
    /// moment started, so the figure restarts the clip even when the same moment follows itself.
    /// </summary>
    public KingFigurePose Sample(Func<string, float> clipSeconds)
    {
        var restarted = _sampledRestarts != _restarts;
        _sampledRestarts = _restarts;
        var clip = HumanoidClips.Idle;
        var speed = 1f;
        float hop = 0f, glow = 0f;
        if (_king.Current is { Clip: { } kingClip } k)
        {
            clip = kingClip;
            var length = clipSeconds(kingClip);
            speed = length > 0f ? length / k.Seconds : 1f;
            var bell = Bell(_king.Time / k.Seconds);
            hop = k.Hop * bell;
            glow = k.Glow * bell;
        }

        var portal = PortalRest;
        if (_portal.Current is { } p)
        {
            var bell = Bell(_portal.Time / p.Seconds);
            portal += (p.PortalOpen - PortalRest) * bell;
            glow = MathF.Max(glow, p.Glow * bell);
        }

        return new KingFigurePose(clip, speed, restarted, hop, glow, MathF.Max(0f, portal));
    }

    /// <summary>0 at both ends of a moment, 1 in its middle: the moment's effects rise and settle back.</summary>
    private static float Bell(float u) => MathF.Sin(Math.Clamp(u, 0f, 1f) * MathF.PI);

    private void Fidget()
    {
        Play(_random.Next(2) == 0 ? KingMoment.Fidget1 : KingMoment.Fidget2);
        _fidgetWait = _random.Next(FidgetMinSeconds, FidgetMaxSeconds + 1);
    }

    private void Advance(Track track, float deltaTime)
    {
        var left = deltaTime;
        while (track.Current is { } current)
        {
            track.Time += left;
            if (track.Time < current.Seconds)
            {
                return;
            }

            left = track.Time - current.Seconds;
            track.Current = null;
            if (track.Waiting.Count == 0)
            {
                return;
            }

            var next = track.Waiting[0];
            track.Waiting.RemoveAt(0);
            Begin(track, next);
        }
    }

    private void Begin(Track track, KingMoment moment)
    {
        track.Start(moment);
        if (moment.Part == KingFigurePart.King)
        {
            _restarts++;
        }

        Started?.Invoke(moment);
    }
}

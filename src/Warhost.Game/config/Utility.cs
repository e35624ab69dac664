using System.Globalization;
using System.Numerics;
using Warhost.Engine.Logging;

namespace Warhost.Config;

/// <summary>
/// Shared static helpers: the one random generator, team spawn points and the spawn
/// search, the weak-device switch, screen and camera tests, and the date culture of a language.
/// </summary>
public static partial class Utility
{
    private const string LogCategory = "Utility";

    /// <summary>Spawn points and random map points sit this far above the ground.</summary>
    public const float SpawnHeight = 0.01f;

    /// <summary>Random map points are drawn in [-MapHalfExtent, MapHalfExtent) on x and z.</summary>
    public const float MapHalfExtent = 50f;

    /// <summary>The spawn search gives up after this many obstacle hits.</summary>
    public const int MaxSpawnSearchAttempts = 256;

    /// <summary>Where the spawn search puts a team when it gives up: the map centre.</summary>
    public static readonly Vector3 SpawnSearchFallback = new(0f, SpawnHeight, 0f);

    private const float ObstacleRayTop = 50f;
    private const float ObstacleRayBottom = 1f;
    private const float SafeScreenRadius = 3f;
    private const float SquareAspectLimit = 1.5f;
    private const int CapableMinProcessors = 2;
    private const int CapableMinMemoryMB = 3072;

    private static readonly IReadOnlyList<Vector3> InitialTeamPos =
    [
        new(0f, SpawnHeight, 9f),
        new(-39.1f, SpawnHeight, 33.6f),
        new(3.8f, SpawnHeight, 36.6f),
        new(42.4f, SpawnHeight, 35.8f),
        new(43f, SpawnHeight, 7.9f),
        new(-39.5f, SpawnHeight, -21f),
        new(-27.8f, SpawnHeight, -40.6f),
        new(-2.2f, SpawnHeight, -44.2f),
        new(41.3f, SpawnHeight, -18f),
        new(1.4f, SpawnHeight, -20.2f),
        new(-39.8f, SpawnHeight, 3.2f),
        new(39.9f, SpawnHeight, -44.2f),
    ];

    private static int _deviceLevel = -1;
    private static IDeviceInfo _device = new SystemDeviceInfo();

    /// <summary>Spawn points of the tutorial layout (kept for the map data; nothing reads them).</summary>
    public static readonly IReadOnlyList<Vector3> GuideTeamPos =
    [
        new(25f, SpawnHeight, 35f),
        new(-39.1f, SpawnHeight, 33.6f),
        new(3.8f, SpawnHeight, 36.6f),
        new(42.4f, SpawnHeight, 35.8f),
    ];

    /// <summary>The one random generator of the program, shared by menus, battle code and battle jobs.</summary>
    public static readonly XorShiftRandom random = new(ClockAndDeviceSeed());

    /// <summary>Fraction of the screen's length beyond which a pan counts.</summary>
    public static float SplitScreenTwoSideValue = 1.0f;

    /// <summary>The obstacle ray: belongs to every layer, collides with the environment layer only.</summary>
    public static readonly PhysicsFilter filter = new(uint.MaxValue, 1u << UtilityStruct.EnvironmentLayer, 0);

    /// <summary>The ground plane y = 0.</summary>
    public static readonly Plane plane = new(Vector3.UnitY, 0f);

    /// <summary>Frame number of the last camera-plane refresh.</summary>
    public static int lastFrame;

    /// <summary>Whether the device language is Chinese, fixed when the type is first used.</summary>
    public static readonly bool isChineseSimple =
        _device.SystemLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.Chinese;

    /// <summary>The device the tests ask; the frame loop replaces it with one that knows the window.</summary>
    public static IDeviceInfo Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current battle world's physics for obstacle tests; none (no battle) means an empty map.</summary>
    public static IPhysicsRaycaster? Physics => Warhost.Battle.BattleWorld.Current?.Physics;

    /// <summary>A float in [min, max) from the shared generator.</summary>
    public static float GetRandomFloat(float min, float max) => random.NextFloat(min, max);

    /// <summary>An integer in [min, max) from the shared generator.</summary>
    public static int GetRandomInt(int min, int max) => random.NextInt(min, max);

    /// <summary>
    /// The twelve team spawn points in one fixed order (by x, then z), so that a seeded battle's shuffles never depend
    /// on what ran before it.
    /// </summary>
    public static List<Vector3> SpawnPointsInFixedOrder() => [.. InitialTeamPos.OrderBy(static p => p.X).ThenBy(static p => p.Z)];

    /// <summary>Reorders spawn points: each slot from the last down swaps with a slot drawn from the whole list.</summary>
    public static void ShufflePosition(List<Vector3> positions)
    {
        var count = positions.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            var j = random.NextInt(0, count);
            (positions[i], positions[j]) = (positions[j], positions[i]);
        }
    }

    /// <summary>True when a map obstacle lies under or at the point (tested in <paramref name="physics"/>, else the battle's).</summary>
    public static bool IsThereAEnvironmentObstacle(Vector3 point, IPhysicsRaycaster? physics = null)
    {
        physics ??= Physics;
        if (physics is null)
        {
            return false;
        }

        var from = new Vector3(point.X, point.Y + ObstacleRayTop, point.Z);
        var to = new Vector3(point.X, point.Y + ObstacleRayBottom, point.Z);
        return physics.CastRay(from, to, filter);
    }

    /// <summary>
    /// A random obstacle-free point of the map. After <see cref="MaxSpawnSearchAttempts"/> blocked draws it gives
    /// up and returns <see cref="SpawnSearchFallback"/>, so a map covered in obstacles cannot hang team creation.
    /// </summary>
    public static Vector3 GetRandomEmptyPosForSpawnAITeam(IPhysicsRaycaster? physics = null)
    {
        physics ??= Physics;
        for (var attempt = 0; attempt < MaxSpawnSearchAttempts; attempt++)
        {
            var x = random.NextFloat() * (2 * MapHalfExtent) - MapHalfExtent;
            var z = random.NextFloat() * (2 * MapHalfExtent) - MapHalfExtent;
            var point = new Vector3(x, SpawnHeight, z);
            if (!IsThereAEnvironmentObstacle(point, physics))
            {
                return point;
            }
        }

        Log.Warning(LogCategory, $"no free spawn point after {MaxSpawnSearchAttempts} tries, using the map centre");
        return SpawnSearchFallback;
    }

    /// <summary>1 for a capable device, 0 for a weak one; computed once.</summary>
    public static int GetDeviceLevel()
    {
        if (_deviceLevel == -1)
        {
            var device = Device;
            _deviceLevel = device.ProcessorCount > CapableMinProcessors && device.SystemMemoryMB > CapableMinMemoryMB ? 1 : 0;
        }

        return _deviceLevel;
    }

    /// <summary>Forgets the cached device level (tests and device swaps).</summary>
    internal static void ResetDeviceLevel() => _deviceLevel = -1;

    /// <summary>
    /// True when the sphere lies at least partly inside the camera's view. The planes are taken from the first
    /// camera of a frame and reused by every later call of that frame. The view-projection matrix is in the
    /// row-vector convention of System.Numerics with clip depth 0 to 1.
    /// </summary>
    public static bool DoPostInScreen(Vector3 point, Matrix4x4 viewProjection, float radius)
    {
        var planes = ManagedUtility.CameraPlanes
            ?? throw new InvalidOperationException("camera planes are not created: no game manager is alive");
        var frame = Device.FrameCount;
        if (lastFrame != frame)
        {
            CameraFrustum.ExtractPlanes(viewProjection, planes);
            lastFrame = frame;
        }

        return CameraFrustum.SphereVisible(planes, point, radius);
    }

    /// <summary><see cref="DoPostInScreen"/> with the radius of a soldier's head.</summary>
    public static bool DoPostInScreenSafe(Vector3 point, Matrix4x4 viewProjection) =>
        DoPostInScreen(point, viewProjection, SafeScreenRadius);

    public static bool IsScreenVertical() => Device.ScreenWidth < Device.ScreenHeight;

    /// <summary>True when the longer screen side is at most 1.5 times the shorter.</summary>
    public static bool IsScreenLikeSquare()
    {
        float width = Device.ScreenWidth;
        float height = Device.ScreenHeight;
        var longer = Math.Max(width, height);
        var shorter = Math.Min(width, height);
        return longer / shorter <= SquareAspectLimit;
    }

    public static float SplitScreenInTwoSide() => SplitScreenTwoSideValue;

    /// <summary>Where the line from start through end meets the ground plane; start itself when it runs parallel.</summary>
    public static Vector3 ScreenToPlanePoint(Vector3 start, Vector3 end)
    {
        var direction = end - start;
        var length = direction.Length();
        if (length == 0f)
        {
            return start;
        }

        direction /= length;
        var along = Vector3.Dot(plane.Normal, direction);
        if (MathF.Abs(along) < float.Epsilon)
        {
            return start;
        }

        var distance = -(Vector3.Dot(plane.Normal, start) + plane.D) / along;
        return start + direction * distance;
    }

    /// <summary>The culture dates are written in for a language code.</summary>
    public static CultureInfo GetCurrentCultureInfo(SystemLanguage language)
    {
        // Traditional Chinese keeps its own regional culture rather than collapsing into simplified Chinese.
        var name = language switch
        {
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "zh-CN",
            SystemLanguage.ChineseTraditional => "zh-TW",
            SystemLanguage.English => "en",
            SystemLanguage.Korean => "ko",
            SystemLanguage.Japanese => "ja",
            SystemLanguage.German => "de",
            SystemLanguage.Danish => "da",
            SystemLanguage.Indonesian => "id",
            SystemLanguage.Russian => "ru",
            SystemLanguage.French => "fr",
            SystemLanguage.Vietnamese => "vi",
            SystemLanguage.Polish => "pl",
            SystemLanguage.Thai => "th",
            _ => null,
        };

        try
        {
            return CultureInfo.CreateSpecificCulture(name ?? CultureInfo.CurrentCulture.TwoLetterISOLanguageName);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.CurrentCulture;
        }
    }

    [FormerName("IsChinesesSimple")]
    public static bool IsChineseSimple() => isChineseSimple;

    /// <summary>A 64-bit number from the first eight bytes of a new random GUID.</summary>
    public static long Get_GUID_Long() => BitConverter.ToInt64(Guid.NewGuid().ToByteArray(), 0);

    public static void Dispose()
    {
    }

    /// <summary>
    /// A fresh seed from the local clock and the device (ticks, graphics device and vendor ids, memory size), so
    /// every run that was not given a seed plays a different battle.
    /// </summary>
    public static uint ClockAndDeviceSeed()
    {
        var device = _device;
        unchecked
        {
            return (uint)WallClock.Now().Ticks
                + (uint)device.GraphicsDeviceId
                + (uint)device.SystemMemoryMB
                + (uint)device.GraphicsDeviceVendorId;
        }
    }
}

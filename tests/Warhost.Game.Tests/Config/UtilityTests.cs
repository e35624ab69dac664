/*
 * Exercises the static helpers of Utility: spawn points, device level, screen shape, visibility,
 * ground picking and cultures. They read replaceable shared state, namely the Device object, the
 * random generator and the ManagedUtility instance, so each test sets what it needs first. The
 * fields save the device and the random state before a test, and Dispose restores them and clears
 * the cached device level. Random results are checked by replaying the same draws on a second
 * generator.
 */
using System.Numerics;
using Warhost.Config;

namespace Warhost.Game.Tests.Config;

[Collection(SharedConfigStateCollection.Name)]
public sealed class UtilityTests : IDisposable
{
    private readonly IDeviceInfo _device = Utility.Device;
    private readonly uint _state = Utility.random.State;

    public void Dispose()
    {
        Utility.Device = _device;
        Utility.random.State = _state;
        Utility.ResetDeviceLevel();
        ManagedUtility.Destroy();
    }

    /// <summary>
    /// Answers each ray from a script and records its arguments. The cast is added before the
    /// script is asked, so the script sees numbers that start at 1.
    /// </summary>
    private sealed class ScriptedRaycaster(Func<int, bool> hit) : IPhysicsRaycaster
    {
        public List<(Vector3 From, Vector3 To, PhysicsFilter Filter)> Casts { get; } = [];

        public bool CastRay(Vector3 from, Vector3 to, PhysicsFilter filter)
        {
            Casts.Add((from, to, filter));
            return hit(Casts.Count);
        }
    }

    [Fact]
    public void Shuffling_keeps_the_twelve_spawn_points_and_draws_once_per_slot()
    {
        Utility.random.Seed(42);
        var positions = Utility.SpawnPointsInFixedOrder();
        var before = positions.ToList();
        var state = Utility.random.State;

        Utility.ShufflePosition(positions);

        // The fixed order runs by X and then Z, so sorting the shuffled list must give it back
        // exactly if no point was lost or doubled.
        Assert.Equal(before, positions.OrderBy(p => p.X).ThenBy(p => p.Z));
        var expected = new XorShiftRandom(0) { State = state };
        // Twelve steps from the saved state must land on the same state. A shuffle that skips the
        // draw for one slot would shift every later random result.
        for (var i = 0; i < 12; i++)
        {
            expected.NextState();
        }

        Assert.Equal(expected.State, Utility.random.State);
    }

    [Fact]
    public void The_spawn_search_retries_past_obstacles_with_a_downward_environment_ray()
    {
        // The first two casts hit an obstacle and the third is clear.
        var physics = new ScriptedRaycaster(cast => cast <= 2);
        Utility.random.Seed(3);
        var reference = new XorShiftRandom(0) { State = Utility.random.State };
        // Each attempt draws two numbers, one for x and one for z, so the two blocked attempts use
        // up four draws before the pair that counts.
        for (var i = 0; i < 4; i++)
        {
            reference.NextState();
        }

        // A draw of 0.25 becomes 0.25 * 100 - 50 = -25. The order matters too: x is drawn before
        // z.
        var x = reference.NextFloat() * 100 - 50;
        var z = reference.NextFloat() * 100 - 50;

        var point = Utility.GetRandomEmptyPosForSpawnAITeam(physics);

        Assert.Equal(new Vector3(x, 0.01f, z), point);
        Assert.Equal(3, physics.Casts.Count);
        var (from, to, filter) = physics.Casts[2];
        // The ray falls from 50 above the spawn point to 1 above it, so obstacles lower than that
        // do not block the point.
        Assert.Equal(new Vector3(x, 50.01f, z), from);
        Assert.Equal(new Vector3(x, 1.01f, z), to);
        // Only layer bit 30 can be hit, while the ray itself belongs to all layers.
        Assert.Equal(1u << 30, filter.CollidesWith);
        Assert.Equal(uint.MaxValue, filter.BelongsTo);
    }

    [Fact]
    public void The_spawn_search_gives_up_on_a_blocked_map_and_returns_the_centre()
    {
        var physics = new ScriptedRaycaster(_ => true);

        var point = Utility.GetRandomEmptyPosForSpawnAITeam(physics);

        Assert.Equal(Utility.SpawnSearchFallback, point);
        Assert.Equal(Utility.MaxSpawnSearchAttempts, physics.Casts.Count);
    }

    /// <summary>
    /// Both limits are strict: 3 cores with 3073 MB reach level 1, but 2 cores or exactly 3072 MB
    /// keep the device at 0 however good the other value is.
    /// </summary>
    [Theory]
    [InlineData(3, 3073, 1)]
    [InlineData(2, 8192, 0)]
    [InlineData(8, 3072, 0)]
    public void The_device_level_needs_more_than_two_cores_and_3072_MB(int cores, int memory, int level)
    {
        Utility.Device = new SystemDeviceInfo { ProcessorCount = cores, SystemMemoryMB = memory };
        Utility.ResetDeviceLevel();

        Assert.Equal(level, Utility.GetDeviceLevel());
    }

    [Fact]
    public void The_device_level_is_kept_once_computed()
    {
        Utility.Device = new SystemDeviceInfo { ProcessorCount = 8, SystemMemoryMB = 8192 };
        Utility.ResetDeviceLevel();
        Assert.Equal(1, Utility.GetDeviceLevel());

        // No reset follows this swap, so the much weaker device must not change the answer.
        Utility.Device = new SystemDeviceInfo { ProcessorCount = 1, SystemMemoryMB = 512 };

        Assert.Equal(1, Utility.GetDeviceLevel());
    }

    /// <summary>
    /// The limit is long side over short side at 1.5, inclusive: 1920 / 1280 is exactly 1.5 and
    /// passes, while 1920 / 1279 is just above it. Turning the screen does not change the result.
    /// </summary>
    [Theory]
    [InlineData(1920, 1280, true, false)]
    [InlineData(1920, 1279, false, false)]
    [InlineData(1280, 1920, true, true)]
    [InlineData(1080, 2340, false, true)]
    public void Screen_shape_tests(int width, int height, bool likeSquare, bool vertical)
    {
        Utility.Device = new SystemDeviceInfo { ScreenWidth = width, ScreenHeight = height };

        Assert.Equal(likeSquare, Utility.IsScreenLikeSquare());
        Assert.Equal(vertical, Utility.IsScreenVertical());
    }

    private static Matrix4x4 CameraLookingDownZ()
    {
        // The camera sits at the origin and looks along +Z. With 90 degrees of view and a square
        // aspect, the side planes lie where |x| or |y| equals z, and the far plane is at 100,
        // which keeps the cases below easy to work out.
        var view = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2, 1f, 0.3f, 100f);
        return view * projection;
    }

    /// <summary>
    /// At depth 10 the right plane is at x = 10. A point at 12 is 2 / √2, about 1.4, outside and
    /// still counts, while one at 16 is about 4.2 outside and does not. Past the far plane, 102 is
    /// within the radius of 3 and 104 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(12f, 0f, 10f, true)] // 2 beyond the right plane at 45 degrees: the sphere of 3 still reaches in
    [InlineData(16f, 0f, 10f, false)]
    [InlineData(0f, 0f, -5f, false)]
    [InlineData(0f, 0f, 102f, true)]
    [InlineData(0f, 0f, 104f, false)]
    public void The_safe_screen_test_counts_spheres_of_radius_3_partly_inside(float x, float y, float z, bool visible)
    {
        // Constructing the manager is enough for the screen test to find it, so the object itself
        // is discarded.
        _ = new ManagedUtility();
        Utility.Device = new SystemDeviceInfo { FrameCount = 7 };

        Assert.Equal(visible, Utility.DoPostInScreenSafe(new Vector3(x, y, z), CameraLookingDownZ()));
    }

    [Fact]
    public void Planes_come_from_the_first_camera_of_a_frame()
    {
        _ = new ManagedUtility();
        var device = new SystemDeviceInfo { FrameCount = 1 };
        Utility.Device = device;
        var ahead = new Vector3(0, 0, 10);
        // Turns the world half way round before the view, which puts the point ahead behind the
        // camera.
        var turnedAway = Matrix4x4.CreateRotationY(MathF.PI) * CameraLookingDownZ();

        Assert.True(Utility.DoPostInScreen(ahead, CameraLookingDownZ(), 0f));
        // Still true although this camera faces away, because the planes kept for frame 1 are used
        // again. Only the new frame count below makes them be computed afresh.
        Assert.True(Utility.DoPostInScreen(ahead, turnedAway, 0f));

        device.FrameCount = 2;
        Assert.False(Utility.DoPostInScreen(ahead, turnedAway, 0f));
    }

    [Fact]
    public void The_screen_test_refuses_to_run_without_a_game_manager()
    {
        ManagedUtility.Destroy();

        Assert.Throws<InvalidOperationException>(() => Utility.DoPostInScreenSafe(Vector3.Zero, CameraLookingDownZ()));
    }

    /// <summary>
    /// The first ray drops 1 for each step of 1 in x, so from height 10 it lands at x = 10. The
    /// second climbs 2 per step from height 2, so the ground lies one step back, at z = 5 - 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 1f, 9f, 0f, 10f, 0f, 0f)]
    [InlineData(5f, 2f, 5f, 5f, 4f, 7f, 5f, 0f, 3f)] // pointing away: the point behind the start
    [InlineData(1f, 3f, 1f, 4f, 3f, 1f, 1f, 3f, 1f)] // parallel: the start itself
    public void Screen_rays_meet_the_ground_plane(float sx, float sy, float sz, float ex, float ey, float ez, float x, float y, float z)
    {
        var point = Utility.ScreenToPlanePoint(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez));

        Assert.Equal(x, point.X, 4);
        Assert.Equal(y, point.Y, 4);
        Assert.Equal(z, point.Z, 4);
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.Chinese, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.English, "en-US")]
    [InlineData(SystemLanguage.German, "de-DE")]
    [InlineData(SystemLanguage.Thai, "th-TH")]
    public void Dates_use_the_culture_of_the_language(SystemLanguage language, string culture)
    {
        Assert.Equal(culture, Utility.GetCurrentCultureInfo(language).Name);
    }
}

using System.Numerics;
using Crowdmesh;
using Warhost.Config;
using Warhost.Engine.Art;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Art.Props;
using Warhost.Engine.Logging;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Crowds;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Progression;

namespace Warhost.Ui.Kingfigure;

/// <summary>
/// The race's king in the menus: the battle's procedural king model and clips, in the player's team colour, wearing
/// its sword, armour and gauntlet tiers, standing on its portal, drawn into a <see cref="SceneImage"/> of its node.
/// It idles with its fidgets and plays the named moments of <see cref="KingMoment"/> (the battle start's "Action",
/// "ready" and "activated", the gear view's "Levelup"). Changes are cheap: the model is rebuilt and posed only in
/// frames where the picture is drawn, so headless the figure costs nothing.
/// </summary>
public sealed class KingFigure : UiComponent, ISceneImageSource, IUiFrameStep
{
    /// <summary>The race block's layer: the battle's soldier back light reaches it.</summary>
    public const int FigureLayer = 9;

    /// <summary>Texture pixels per UI unit: the picture is drawn larger and filtered down, which smooths its edges.</summary>
    public const float DefaultSupersample = 2f;

    /// <summary>The longest time one frame advances the clips by, so a picture shown again does not jump far.</summary>
    private const float MaxClipStep = 0.25f;

    private const float FieldOfView = 28f;
    private const float CameraPitch = 8f;

    /// <summary>The king turns this far from facing the camera, to show his sword side.</summary>
    private const float TurnDegrees = 25f;

    private const float GlowRimPower = 3f;
    private const float GlowWash = 0.25f;
    private const float MaxGlowWash = 0.45f;

    private static readonly Color4 GlowColor = new(1f, 0.82f, 0.38f, 1f);
    private static readonly Color4 PortalColor = new(0.55f, 0.85f, 1f, 1f);

    private readonly Mesh _portalMesh = PropArt.Ring(0.72f);
    private readonly Material _portalMaterial = PropArt.RingMaterial(PortalColor);
    private KingCfg? _cfg;
    private CrowdModel? _model;
    private CrowdBatch? _batch;
    private int _handle = -1;
    private bool _dirty = true;
    private bool _followPlayerColor = true;
    private float _pendingClipTime;
    private string? _playingClip;

    private KingFigure()
    {
        Moments = new KingMomentPlayer(new Random());
    }

    /// <summary>The picture the figure is drawn into.</summary>
    public SceneImage Image { get; private set; } = null!;

    /// <summary>The figure's own scene: its camera, lights, the king's batch and the portal.</summary>
    public RenderScene Scene { get; } = new();

    /// <summary>The moments playing and the idle fidgets.</summary>
    public KingMomentPlayer Moments { get; private set; }

    /// <summary>The race shown, 0 when no king is shown.</summary>
    public int Race => _cfg?.RaceID ?? 0;

    /// <summary>The tiers worn (0 to 2 each).</summary>
    public GearTierSet Gear { get; private set; } = new(0, 0, 0);

    /// <summary>The king's team colour (the 3D colour of the player's slot unless set otherwise).</summary>
    public Vector4 TeamColor { get; private set; } = Vector4.One;

    /// <summary>
    /// Makes a king picture of <paramref name="size"/> UI units centred in <paramref name="parent"/>, showing
    /// <paramref name="race"/> (the profile's race when null), idling with its fidgets.
    /// </summary>
    public static KingFigure Create(RectTransform parent, Vector2 size, int? race = null, float supersample = DefaultSupersample, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild("KingFigure");
        node.SizeDelta = size;
        var image = node.AddComponent<SceneImage>();
        image.RaycastTarget = false;
        image.SetTextureSize((int)MathF.Ceiling(size.X * supersample), (int)MathF.Ceiling(size.Y * supersample));
        var figure = node.AddComponent(new KingFigure());
        if (random is not null)
        {
            figure.Moments = new KingMomentPlayer(random);
        }

        figure.Image = image;
        image.Source = figure;
        if (race is { } r)
        {
            figure.SetRace(r);
        }
        else
        {
            figure.ShowCurrentKing();
        }

        figure.Show();
        return figure;
    }

    /// <summary>Shows the king of a race (1 to 3); false, and the figure unchanged, for a race with no king.</summary>
    public bool SetRace(int race)
    {
        var cfg = RacePortalDB.Inst?.GetCfgByRaceID(race) ?? KingCfg.Standard.FirstOrDefault(c => c.RaceID == race);
        if (cfg is null || !HasModel(cfg))
        {
            Log.Error("Ui", $"No king model for race {race}.");
            return false;
        }

        ShowCfg(cfg);
        return true;
    }

    /// <summary>Shows the profile's race (<see cref="RacePortalDB.CurrentKing"/>); with none, logs it and shows no king.</summary>
    public void ShowCurrentKing()
    {
        var cfg = RacePortalDB.Inst is { } db ? db.CurrentKing : CurrentStandardKing();
        if (cfg is null || !HasModel(cfg))
        {
            Log.Error("Ui", "We didn't find the user's race......");
            ShowCfg(null);
            return;
        }

        ShowCfg(cfg);
    }

    /// <summary>
    /// Sets the tiers of sword, armour and gauntlet (0 plain, 1 steel, 2 gold). A tier outside 0 to 2 leaves that
    /// piece as it is, as a tier the model has no look for is ignored.
    /// </summary>
    public void SetGear(int sword, int armour, int gauntlet)
    {
        var next = new GearTierSet(KeepOrTier(sword, Gear.Sword), KeepOrTier(armour, Gear.Armor), KeepOrTier(gauntlet, Gear.Gauntlet));
        if (next != Gear)
        {
            Gear = next;
            _dirty = true;
        }
    }

    /// <summary>Sets the tiers from the three pieces' equipment levels (level 0 plain, 1 to 4 steel, 5 and up gold).</summary>
    public void SetGearLevels(int swordLevel, int armourLevel, int gauntletLevel) =>
        SetGear(GearTiers.GetGeoLevelByUILevel(swordLevel), GearTiers.GetGeoLevelByUILevel(armourLevel), GearTiers.GetGeoLevelByUILevel(gauntletLevel));

    /// <summary>
    /// Sets the tiers from the profile's equipment of the race shown; while equipment is locked, or the race owns
    /// none of its pieces, the tiers stay as they are.
    /// </summary>
    public void SetGearFromProfile(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (_cfg is not null && GearTiers.ForRace(player, _cfg.RaceID) is { } tiers)
        {
            SetGear(tiers.Sword, tiers.Armor, tiers.Gauntlet);
        }
    }

    /// <summary>Paints the king's team-coloured parts in a fixed colour (RGBA 0 to 1); it stops following the player's colour.</summary>
    public void SetTeamColor(Vector4 color)
    {
        _followPlayerColor = false;
        ApplyTeamColor(color);
    }

    /// <summary>Paints the king in the player's team colour and follows every later colour change (the default).</summary>
    public void FollowPlayerColor()
    {
        _followPlayerColor = true;
        ReadPlayerColor();
    }

    /// <summary>Plays a moment by name (<see cref="KingMoment.All"/>); false for an unknown name.</summary>
    public bool Play(string moment) => Moments.Play(moment);

    /// <summary>The idle: fidgets start again (one at once).</summary>
    public void Show() => Moments.StartFidgets();

    /// <summary>Stops the idle fidgets (a fidget playing ends on its own) until <see cref="Show"/>.</summary>
    public void StopFidgets() => Moments.StopFidgets();

    /// <summary>The battle start: fidgets stop; "Action", "ready" and "activated" play.</summary>
    public void StartGame() => Moments.StartGame();

    public void FrameStep(float scaledDeltaTime)
    {
        Moments.Step(scaledDeltaTime);
        if (scaledDeltaTime > 0f)
        {
            _pendingClipTime += scaledDeltaTime;
        }
    }

    void ISceneImageSource.BeforeRender(int width, int height)
    {
        if (_dirty)
        {
            Rebuild();
        }

        Scene.List.Clear();
        if (_batch is null || _model is null)
        {
            return;
        }

        var pose = Moments.Sample(ClipSeconds);
        var clip = _model.Clips.IndexOf(pose.Clip);
        if (clip >= 0 && (pose.ClipRestarted || pose.Clip != _playingClip))
        {
            _batch.Play(_handle, clip, blendSeconds: 0.2f);
            _playingClip = pose.Clip;
        }

        _batch.SetPlaySpeed(_handle, pose.ClipSpeed);
        var turn = RenderSpace.Yaw(180f - TurnDegrees);
        _batch.SetPose(_handle, new Vector3(0f, pose.Hop * KingHeight, 0f), turn, 1f);
        // The glow lights the rim and washes the whole king gold, as a flash over the model's own colours.
        _batch.SetRim(_handle, GlowColor, pose.Glow * GlowRimPower);
        _batch.SetStateColor(_handle, GlowColor with { A = MathF.Min(pose.Glow * GlowWash, MaxGlowWash) });
        Scene.Crowds.Update(MathF.Min(_pendingClipTime, MaxClipStep));
        _pendingClipTime = 0f;

        var portalRadius = KingHeight * (0.32f + 0.14f * pose.PortalOpen);
        _portalMaterial.SetFloat(ShaderProperty.Intensity, 0.6f + pose.PortalOpen);
        Scene.List.Add(_portalMesh, _portalMaterial,
            Matrix4x4.CreateScale(portalRadius, 1f, portalRadius), FigureLayer);
        Frame(width / (float)Math.Max(1, height));
    }

    protected override void Awake()
    {
        var env = Scene.Environment;
        env.SkyColor = new Color4(0.2f, 0.22f, 0.26f, 0f);
        env.Fog.Enabled = false;
        BattleLooks.AddBattleLights(env, FigureLayer);
        Scene.Camera.PostProcessing = false;
        Scene.Camera.FieldOfView = FieldOfView;
        Scene.Camera.NearClip = 0.1f;
        Scene.Camera.FarClip = 100f;
        ReadPlayerColor();
    }

    protected override void OnEnable()
    {
        BattleConfig.ColorChangeEvent += OnColorChange;
        if (_followPlayerColor)
        {
            ReadPlayerColor();
        }
    }

    protected override void OnDisable() => BattleConfig.ColorChangeEvent -= OnColorChange;

    protected override void OnDestroy()
    {
        BattleConfig.ColorChangeEvent -= OnColorChange;
        _portalMesh.Dispose();
    }

    private float KingHeight => _model is null ? 2f : MathF.Max(0.5f, _model.Mesh.Bounds.Max.Y);

    private static KingCfg? CurrentStandardKing() =>
        Warhost.Backend.VLMStartup.Instance?.playerData is { } player ? KingCfg.Standard.FirstOrDefault(c => c.RaceID == player.PlayerRace.Value) : null;

    /// <summary>Whether a king model exists for the configuration, without building the models (headless pages stay cheap).</summary>
    private static bool HasModel(KingCfg cfg) => SoldierModels.TryGetKind(cfg.KingModelId, out _, out var kind) && kind == CharacterKind.King;

    private static int KeepOrTier(int tier, int current) => tier is >= 0 and < CharacterArt.GearTierCount ? tier : current;

    private float ClipSeconds(string clip)
    {
        if (_model is null)
        {
            return 0f;
        }

        var index = _model.Clips.IndexOf(clip);
        return index >= 0 ? _model.Clips[index].Duration : 0f;
    }

    private void ShowCfg(KingCfg? cfg)
    {
        if (cfg != _cfg)
        {
            _cfg = cfg;
            _dirty = true;
        }
    }

    private void OnColorChange()
    {
        if (_followPlayerColor)
        {
            ReadPlayerColor();
        }
    }

    private void ReadPlayerColor()
    {
        try
        {
            ApplyTeamColor(BattleConfig.GetTeamColor(1));
        }
        catch (InvalidDataException e)
        {
            Log.Error("Ui", "The team colours cannot be read; the king keeps his colour", e);
        }
    }

    private void ApplyTeamColor(Vector4 color)
    {
        TeamColor = color;
        if (_batch is not null && _handle >= 0)
        {
            _batch.SetTeamColor(_handle, Color4.FromVector4(color));
        }
    }

    /// <summary>Puts the king of the race shown, in the tiers worn, into the scene's crowd (and takes out the one before).</summary>
    private void Rebuild()
    {
        _dirty = false;
        if (_batch is not null)
        {
            _batch.Remove(_handle);
            Scene.Crowds.RemoveEmpty();
            _batch = null;
            _handle = -1;
        }

        _model = _cfg is null ? null : SoldierModels.Get(_cfg.KingModelId);
        _playingClip = null;
        if (_model is null)
        {
            return;
        }

        var (materials, key) = CharacterArt.KingMaterialSet(_model, Gear.Gauntlet, Gear.Armor, Gear.Sword);
        _batch = Scene.Crowds.GetOrCreate(_model, key, materials, FigureLayer);
        _handle = _batch.Add(Matrix4x4.Identity, Color4.FromVector4(TeamColor));
    }

    /// <summary>Points the camera so the whole king, arms raised and portal included, fills the picture.</summary>
    private void Frame(float aspect)
    {
        var height = KingHeight;

        // Room above the head for raised arms and a hop, and below the feet for the portal's near edge.
        var bottom = -0.12f * height;
        var top = 1.32f * height;
        var halfHeight = (top - bottom) * 0.5f;
        var halfWidth = 0.62f * height;
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var distance = MathF.Max(halfHeight, halfWidth / MathF.Max(0.1f, aspect)) / tan;
        var rotation = RenderSpace.Euler(CameraPitch, 0f, 0f);
        var centre = new Vector3(0f, (top + bottom) * 0.5f, 0f);
        var camera = Scene.Camera;
        camera.Rotation = rotation;
        camera.Position = centre - Vector3.Transform(RenderSpace.Forward, rotation) * distance;
        camera.Aspect = aspect;
    }
}

using System.Numerics;
using Crowdmesh;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Input;
using Warhost.Battle.Maps;
using Warhost.BattleView.Hud;
using Warhost.DevTools;
using Warhost.Engine.Art;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Art.Maps;
using Warhost.Engine.Art.Props;
using Warhost.Engine.Ecs;
using Warhost.Engine.Rendering;
using Warhost.Engine.Timing;

namespace Warhost.BattleView;

/// <summary>
/// What the window shows of a battle, headless: the map of the loaded scene, the soldier crowds of the soldier
/// view, bodies on the ground, the ring under the player's army, the lights, the fog at the play-zone edge and
/// the post-process volumes, seen through the battle camera. The drawer renders <see cref="Scene"/>.
/// </summary>
public sealed class BattleScene : IDisposable
{
    /// <summary>The ring's radius before the army has an alert range.</summary>
    private const float FallbackRingRadius = 5f;
    private const float MinMarkerRadius = 0.8f;

    /// <summary>A spell without an area still shows where it lands.</summary>
    private const float MinSpellRangeRadius = 1f;
    private const float FogEdge = 10f;
    private const float FogDensity = 0.8f;

    private readonly BattleWorld _battle;
    private readonly EntityQuery _bodies;
    private readonly Mesh _ring = PropArt.Ring();
    private readonly Material _ringMaterial;
    private readonly Material _markerMaterial = PropArt.RingMaterial(Color4.White);
    private readonly Mesh _disc = PropArt.Blob();
    private readonly Material _rangeRingMaterial = PropArt.RingMaterial(new Color4(1f, 0.95f, 0.55f, 0.95f));
    private readonly Material _rangeFillMaterial = SpellRangeFill();
    private readonly DiedBodyMaterials _bodyMaterials = new(PropArt.PropMaterial("Battle.Bodies"));
    private readonly Dictionary<int, Mesh> _bodyMeshes = [];
    private readonly CameraPostEffectController _postEffects;
    private readonly List<SceneLightMgr> _lightSwitches = [];
    private string? _mapName;

    public BattleScene(BattleWorld battle, FrameClock clock)
    {
        _battle = battle;
        CrowdmeshController.Init();
        Scene = CrowdmeshController.It.Scene;
        _bodies = battle.EntityManager.CreateEntityQuery(ComponentType.Of<DiedBody>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>());
        SetUpLights(Scene.Environment);

        // The battle's lights belong to the battle: off in the menu, on from matching.
        foreach (var light in Scene.Environment.Lights)
        {
            _lightSwitches.Add(new SceneLightMgr(light, SceneLightMgr.SceneType.Environment));
        }

        SetUpVolumes(Scene.PostProcess);
        _postEffects = new CameraPostEffectController(clock, LogicSystem.CameraFollowSystem.camera);

        // The ring takes the HUD's ring material (calm green, red while fighting) drawn as a ring decal.
        _ringMaterial = TeamCircleController.It.material;
        _ringMaterial.SetFloat(PropArt.DecalShape, PropArt.RingShape);
        _ringMaterial.DoubleSided = true;
        if (_ringMaterial.GetColor(TeamCircleController.MainColor).A <= 0f)
        {
            TeamCircleController.It.SetFightState(false);
        }
        _postEffects.SetState(ResourceManager.CurrentState);
    }

    public RenderScene Scene { get; }

    public BattleMapArt? Map { get; private set; }

    public CameraPostEffectController PostEffects => _postEffects;

    /// <summary>The overview: the battle camera shows the whole map instead of following the player's army.</summary>
    public bool Overview
    {
        get => _battle.CameraFollow.GodLooking;
        set => _battle.CameraFollow.GodLooking = value;
    }

    /// <summary>The ground point the camera looks at this frame.</summary>
    public Vector3 Focus { get; private set; }

    /// <summary>The radius of the ring under the player's army this frame: the army's alert range.</summary>
    public float RingRadius { get; private set; }

    /// <summary>Where the spell being dragged lands and its radius this frame; none while no spell is dragged.</summary>
    public (Vector3 Position, float Radius)? SpellRange { get; private set; }

    /// <summary>Refills the frame's list, follows the camera and the post effects; crowds are packed by the soldier view.</summary>
    public void Update(float unscaledDeltaTime)
    {
        RefreshMap();
        _postEffects.Update(unscaledDeltaTime);
        var list = Scene.List;
        list.Clear();
        if (Boss.MapActive)
        {
            Map?.AddTo(list);
        }
        var entities = _battle.EntityManager;
        var myTeam = _battle.CreateTeam.MyTeam;
        if (!myTeam.IsNull && entities.Exists(myTeam) && entities.TryGetComponent<Translation>(myTeam, out var at))
        {
            Focus = new Vector3(at.Value.X, 0f, at.Value.Z);
            RingRadius = entities.TryGetComponent<TeamState>(myTeam, out var state) && state.AlertRange > 0f ? state.AlertRange : FallbackRingRadius;
            list.Add(_ring, _ringMaterial, Matrix4x4.CreateScale(RingRadius, 1f, RingRadius) * Matrix4x4.CreateTranslation(Focus + new Vector3(0f, PropArt.DecalLift, 0f)));
        }

        AddBodies(list);
        AddTargetMarker(list);
        AddSpellRange(list);

        Scene.Camera = LogicSystem.CameraFollowSystem.camera;
    }

    /// <summary>The bodies' materials by team colour slot.</summary>
    public DiedBodyMaterials BodyMaterials => _bodyMaterials;

    public void Dispose()
    {
        _postEffects.Dispose();
        _bodyMaterials.Dispose();
        foreach (var light in _lightSwitches)
        {
            light.Dispose();
        }

        foreach (var mesh in _bodyMeshes.Values)
        {
            mesh.Dispose();
        }

        _bodyMeshes.Clear();
        _disc.Dispose();
    }

    private void RefreshMap()
    {
        var scenes = BattleWorld.Current?.Scenes;
        var current = scenes?.currentMap ?? -1;
        if (scenes is null || current < 0 || current >= scenes.MapNames.Length)
        {
            return;
        }

        var name = scenes.MapNames[current];
        if (name == _mapName)
        {
            return;
        }

        _mapName = name;
        Map = new BattleMapArt(MapSceneData.Load(name));
        var env = Scene.Environment;
        env.SkyColor = Map.Theme.Sky;
        env.Fog.Color = Map.Theme.Fog;
        env.Fog.VoidCenter = Vector3.Zero;
        env.Fog.VoidRadius = Map.Scene.GroundHalfSize + 2f;
    }

    /// <summary>The ring on the ground under what the player's tap locked on, in its colour.</summary>
    private void AddTargetMarker(RenderList list)
    {
        if (Joystick.It is not { FocusUIShown: true } stick)
        {
            return;
        }

        var c = stick.FocusUIColor;
        _markerMaterial.SetColor(ShaderProperty.MainColor, new Color4(c.X, c.Y, c.Z, c.W));
        var radius = MathF.Max(MinMarkerRadius, stick.FocusUIScale);
        var at = stick.FocusUIPosition with { Y = PropArt.DecalLift * 2f };
        list.Add(_ring, _markerMaterial, Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(at));
    }

    /// <summary>The area of the spell being dragged, on the ground under the pointer: a soft fill inside a bright ring.</summary>
    private void AddSpellRange(RenderList list)
    {
        SpellRange = null;
        if (Warhost.Ui.UIManager.It?.GamePanel.ItemManager.ItemEffectRange is not { } range)
        {
            return;
        }

        // The bar gives the ring's diameter (twice the spell's range); the ring mesh has radius 1.
        var radius = MathF.Max(MinSpellRangeRadius, range.Scale / 2f);
        var at = range.Position with { Y = range.Position.Y + PropArt.DecalLift * 3f };
        SpellRange = (at, radius);
        var world = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(at);
        list.Add(_disc, _rangeFillMaterial, world);
        list.Add(_ring, _rangeRingMaterial, world);
    }

    private static Material SpellRangeFill()
    {
        var m = PropArt.ShadowMaterial();
        m.SetColor(ShaderProperty.MainColor, new Color4(1f, 0.9f, 0.45f, 0.35f));
        m.SetFloat(PropArt.DecalShape, PropArt.BlobShape);
        return m;
    }

    private void AddBodies(RenderList list)
    {
        foreach (var chunk in _bodies.GetChunks())
        {
            var bodies = chunk.GetReadOnlySpan<DiedBody>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var mesh = BodyMesh(bodies[i].SoldierType);
                if (mesh is null)
                {
                    continue;
                }

                // A body of an index outside the colour slots has no material, and so is not drawn.
                if (_bodyMaterials.GetMaterial(bodies[i].TeamID) is not { } material)
                {
                    continue;
                }

                var world = RenderSpace.Trs(positions[i].Value with { Y = 0f }, rotations[i].Value, Vector3.One);
                list.Add(mesh, material, world);
            }
        }
    }

    private Mesh? BodyMesh(int soldierType)
    {
        if (_bodyMeshes.TryGetValue(soldierType, out var mesh))
        {
            return mesh;
        }

        var model = SoldierModels.Get(soldierType);
        if (model is null)
        {
            return null;
        }

        mesh = CharacterArt.BodyMesh(model);
        _bodyMeshes[soldierType] = mesh;
        return mesh;
    }

    private static void SetUpLights(RenderEnvironment env)
    {
        env.Lights.Clear();
        var kick = BattleLooks.AddBattleLights(env, CrowdmeshController.SoldierLayer);

        // The low view quality drops the back light.
        _ = new LightLayerMaskOnRenderSettings(kick, LayerMask.Of(CrowdmeshController.SoldierLayer), LayerMask.Nothing);
        env.Fog.Enabled = true;
        env.Fog.Density = FogDensity;
        env.Fog.EdgeWidth = FogEdge;
    }

    private static void SetUpVolumes(PostProcessStack stack)
    {
        if (stack.Volumes.Count > 0)
        {
            return;
        }

        var (normal, danger, win) = BattleLooks.CreateVolumes();
        stack.Add(normal);
        stack.Add(danger);
        stack.Add(win);
        PostInstance.Register(normal, PostInstance.Type.Normal);
        PostInstance.Register(danger, PostInstance.Type.Died);
        PostInstance.Register(win, PostInstance.Type.Win);
    }
}

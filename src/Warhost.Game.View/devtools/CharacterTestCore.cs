#if DEVTOOLS
using System.Globalization;
using System.Numerics;
using Crowdmesh;
using Warhost.Engine.Art;
using Warhost.Engine.Art.Characters;
using Warhost.Engine.Rendering;
using Warhost.Engine.Rendering.Crowds;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Color = Warhost.Engine.Ui.Color;

namespace Warhost.DevTools;

/// <summary>
/// The character viewer for the soldier models: one model on its own, its run, dying, attack and idle clips on
/// buttons, a play-speed slider, a zoom slider that moves the camera from 2 to 8 units away, and a drag that turns
/// the model. Switched on from the debug menu, it covers the screen until switched off.
/// </summary>
public sealed class CharacterTestCore : DebugUISimpleContainer, ISceneImageSource
{
    /// <summary>The clips the four buttons play, by the button's index.</summary>
    public static readonly string[] ClipsByIndex = [HumanoidClips.Run, HumanoidClips.Dying, HumanoidClips.Attack, HumanoidClips.Idle];

    public const float ModelScale = 1.3f;
    private const float LookHeight = 1f;

    private CrowdBatch? _batch;
    private int _handle = -1;
    private CrowdModel? _model;
    private int _playing = -1;
    private float _yaw;
    private Vector2 _pointer;
    private float _pendingClipTime;

    /// <summary>The model id shown; 13 is the first race's king.</summary>
    public int modelType { get; set; } = 13;

    /// <summary>Degrees-per-frame factor of the turn towards the drag's aim.</summary>
    public float rotationSpeed { get; set; } = 8f;

    /// <summary>The clip playing, by the buttons' index: 0 run, 1 dying, 2 attack, 3 idle.</summary>
    public int animationIndex { get; set; } = 3;

    /// <summary>A drag over the picture is turning the model.</summary>
    public bool drag { get; private set; }

    /// <summary>The camera's distance in front of the model.</summary>
    public float CameraDistance { get; private set; } = 5f;

    public float PlaySpeed { get; private set; } = 1f;

    /// <summary>The model's turn about the vertical axis, in degrees.</summary>
    public float Yaw => _yaw;

    public RectTransform? Page { get; private set; }

    public Slider? speedHandler { get; private set; }

    public Slider? zoomHandler { get; private set; }

    public Label? speedText { get; private set; }

    public Label? zoomTxt { get; private set; }

    public IReadOnlyDictionary<string, Button> Buttons => _buttons;

    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    public RenderScene Scene { get; } = new();

    /// <summary>The slider's 0 to 1 as the zoom shown: from −3 to 3.</summary>
    public static float GetZoomValue(float v) => (v - 0.5f) * 6f;

    public void OnRunClick() => animationIndex = 0;

    public void OnDyingClick() => animationIndex = 1;

    public void OnAttackClick() => animationIndex = 2;

    public void OnIdleClick() => animationIndex = 3;

    public void OnBeginDrag()
    {
        drag = true;
        Engine.Logging.Log.Debug(ScreenCapture.LogCategory, "dragging");
    }

    public void OnEndDrag() => drag = false;

    /// <summary>Where the pointer is over the picture, 0 to 1 from the bottom left; the drag aims the model there.</summary>
    public void PointAt(Vector2 viewport) => _pointer = viewport;

    public void OnSliderValueChange()
    {
        if (_model is null || speedHandler is null)
        {
            return;
        }

        PlaySpeed = speedHandler.Value;
        speedText!.Text = PlaySpeed.ToString(CultureInfo.InvariantCulture);
    }

    public void OnZoomValueChange()
    {
        if (_model is null || zoomHandler is null)
        {
            return;
        }

        var zoom = GetZoomValue(zoomHandler.Value);
        zoomTxt!.Text = zoom.ToString(CultureInfo.InvariantCulture);
        CameraDistance = zoom + 5f;
    }

    protected override void SwitchedOn()
    {
        // The debug menu switches every tool on and off once as it starts, before the menu's UI exists.
        if (UIManager.It is null)
        {
            return;
        }

        if (Page is null)
        {
            Build();
        }

        Page!.SetActive(true);
        Init();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Page?.SetActive(false);
    }

    protected override void OnGuiPass()
    {
    }

    protected override void OnUpdate()
    {
        if (_model is null || Clock is null)
        {
            return;
        }

        var dt = Clock.DeltaTime;
        if (drag)
        {
            RotateObject(dt);
        }

        _pendingClipTime += dt;
    }

    void ISceneImageSource.BeforeRender(int width, int height)
    {
        Scene.List.Clear();
        if (_batch is null || _model is null)
        {
            return;
        }

        var clip = _model.Clips.IndexOf(ClipsByIndex[Math.Clamp(animationIndex, 0, ClipsByIndex.Length - 1)]);
        if (clip >= 0 && animationIndex != _playing)
        {
            _batch.Play(_handle, clip, blendSeconds: 0.1f);
            _playing = animationIndex;
        }

        _batch.SetPlaySpeed(_handle, PlaySpeed);
        _batch.SetPose(_handle, Vector3.Zero, RenderSpace.Yaw(_yaw), ModelScale);
        Scene.Crowds.Update(_pendingClipTime);
        _pendingClipTime = 0f;
        var camera = Scene.Camera;
        camera.Rotation = RenderSpace.Euler(10f, 180f, 0f);
        camera.Position = new Vector3(0f, LookHeight, 0f) - (Vector3.Transform(RenderSpace.Forward, camera.Rotation) * CameraDistance);
        camera.Aspect = width / (float)Math.Max(1, height);
    }

    /// <summary>Shows the model at the start: speed 1, zoom 0 (the slider in the middle, the camera 5 units away).</summary>
    public void Init()
    {
        speedHandler!.SetValueWithoutNotify(1f);
        speedText!.Text = speedHandler.Value.ToString(CultureInfo.InvariantCulture);
        _model = SoldierModels.Get(modelType);
        if (_model is null)
        {
            Engine.Logging.Log.Warning(ScreenCapture.LogCategory, $"No soldier model {modelType} to show.");
            return;
        }

        if (_batch is null)
        {
            var (materials, key) = SoldierModels.IsKing(modelType) ? CharacterArt.KingMaterialSet(_model, 0, 0, 0) : (_model.Materials, "viewer");
            _batch = Scene.Crowds.GetOrCreate(_model, key, materials, Ui.Kingfigure.KingFigure.FigureLayer);
            _handle = _batch.Add(Matrix4x4.Identity, Color4.FromVector4(Vector4.One));
        }

        PlaySpeed = 1f;
        zoomHandler!.SetValueWithoutNotify(0.5f);
        zoomTxt!.Text = GetZoomValue(0.5f).ToString(CultureInfo.InvariantCulture);
        CameraDistance = 5f;
    }

    // The world point under the pointer, as deep as the camera stands above the model's feet; the model turns
    // towards the angle it makes, eased by the rotation speed.
    private void RotateObject(float dt)
    {
        var camera = Scene.Camera;
        var w = camera.ViewportToWorld(new Vector3(_pointer, MathF.Max(0.1f, camera.Position.Y - LookHeight)));
        var a = MathF.Atan2(0f - w.Z, 0f - w.X);
        var target = -a * 57.29578f * 20f;
        var step = Math.Clamp(rotationSpeed * dt, 0f, 1f);
        var delta = ((target - _yaw) % 360f + 540f) % 360f - 180f;
        _yaw += delta * step;
    }

    private void Build()
    {
        var root = UIManager.It!.RootT;
        Page = ShellArt.Stretched(root, "CharacterViewer");
        ShellArt.Image(Page, "white", new Color(0.12f, 0.13f, 0.16f, 1f), raycast: true);
        var picture = ShellArt.Node(Page, "Character", new Vector2(640f, 640f));
        picture.AnchoredPosition = new Vector2(0f, 20f);
        var image = picture.AddComponent<SceneImage>();
        image.SetTextureSize(640, 640);
        image.Source = this;
        picture.AddComponent(new DragArea(this, picture));

        var row = ShellArt.Node(Page, "Clips", new Vector2(1000f, 90f));
        row.AnchoredPosition = new Vector2(0f, -385f);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16f;
        foreach (var (name, action) in new (string, Action)[] { ("Run", OnRunClick), ("Dying", OnDyingClick), ("Attack", OnAttackClick), ("Idle", OnIdleClick) })
        {
            var button = ShellArt.CaptionButton(row, name, new Vector2(230f, 90f), "button_yellow", name, 34f);
            button.OnClick.AddListener(action);
            _buttons.Add(name, button);
        }

        (speedHandler, speedText) = LabelledSlider(Page, "Speed", 470f, 0f, 3f);
        speedHandler.OnValueChanged.AddListener(_ => OnSliderValueChange());
        (zoomHandler, zoomTxt) = LabelledSlider(Page, "Zoom", 400f, 0f, 1f);
        zoomHandler.OnValueChanged.AddListener(_ => OnZoomValueChange());
    }

    private static (Slider Slider, Label Text) LabelledSlider(RectTransform page, string name, float y, float min, float max)
    {
        var bar = Ui.Rewards.RewardArt.Bar(page, name, new Vector2(600f, 40f));
        bar.RectTransform.AnchoredPosition = new Vector2(0f, y);
        bar.Interactable = true;
        bar.MinValue = min;
        bar.MaxValue = max;
        Text(page, name + "Text", name, new Vector2(-420f, y), Warhost.Engine.Text.TextAnchor.MiddleRight);
        return (bar, Text(page, name + "Value", "", new Vector2(420f, y), Warhost.Engine.Text.TextAnchor.MiddleLeft));
    }

    private static Label Text(RectTransform page, string name, string text, Vector2 at, Warhost.Engine.Text.TextAnchor alignment)
    {
        var node = ShellArt.Node(page, name, new Vector2(200f, 50f));
        node.AnchoredPosition = at;
        var label = ShellArt.Label(ShellArt.Stretched(node, "Text"), text, 30f, Color.White, alignment);
        label.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        return label;
    }

    /// <summary>The picture's drag events, turned into the viewer's begin, aim and end.</summary>
    private sealed class DragArea(CharacterTestCore viewer, RectTransform area) : UiComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData)
        {
            Aim(eventData);
            viewer.OnBeginDrag();
        }

        public void OnDrag(PointerEventData eventData) => Aim(eventData);

        public void OnEndDrag(PointerEventData eventData) => viewer.OnEndDrag();

        private void Aim(PointerEventData eventData)
        {
            var local = area.InverseTransformPoint(eventData.Position);
            var rect = area.Rect;
            viewer.PointAt(new Vector2((local.X - rect.XMin) / Math.Max(1f, rect.Width), (local.Y - rect.YMin) / Math.Max(1f, rect.Height)));
        }
    }
}
#endif

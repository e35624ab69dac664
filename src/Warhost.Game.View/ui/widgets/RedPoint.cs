using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Widgets;

namespace Warhost.Ui.Widgets;

/// <summary>
/// The small red mark that something waits behind a button. Its node is shown while its count is above 0; counts add
/// up along the chain of parent badges (see <see cref="BadgeCount"/>).
/// </summary>
public sealed class RedPoint : UiComponent
{
    private RedPoint? _parent;

    /// <summary>The count and its chain.</summary>
    public BadgeCount Badge { get; } = new();

    /// <summary>Shows the count on <see cref="ShowCount"/>; optional.</summary>
    public Label? CountT { get; set; }

    /// <summary>The next badge up the chain.</summary>
    public RedPoint? ParentPoint
    {
        get => _parent;
        set
        {
            _parent = value;
            Badge.Parent = value?.Badge;
        }
    }

    public int count => Badge.Count;

    public bool IsShow => Badge.IsShow;

    public void Init(RedPoint? parent) => ParentPoint = parent;

    public void ChangeFlagCount(int delta) => Badge.ChangeFlagCount(delta);

    public void SetCount(int newCount) => Badge.SetCount(newCount);

    public void Hide() => Badge.Hide();

    public void ShowCount()
    {
        if (CountT is not null)
        {
            CountT.Text = NumberFormats.Whole(Badge.Count);
        }
    }

    protected override void Awake() => Badge.ShownChanged += OnShownChanged;

    protected override void OnDestroy() => Badge.ShownChanged -= OnShownChanged;

    private void OnShownChanged(bool shown)
    {
        if (IsAttached && !RectTransform.IsDestroyed)
        {
            RectTransform.SetActive(shown);
        }
    }

    /// <summary>A badge image (the "badge_red" sprite) under <paramref name="parent"/>'s top-right corner, hidden.</summary>
    public static RedPoint Create(RectTransform parent, float size = 28f, bool withCount = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild("RedPoint");
        node.AnchorMin = node.AnchorMax = System.Numerics.Vector2.One;
        node.SizeDelta = new System.Numerics.Vector2(size, size);
        node.AnchoredPosition = new System.Numerics.Vector2(-size * 0.3f, -size * 0.3f);
        var image = node.AddComponent<Image>();
        image.Sprite = UtilityLogic.UiSprite("badge_red");
        image.RaycastTarget = false;
        var badge = node.AddComponent<RedPoint>();
        if (withCount)
        {
            var label = node.CreateChild("Count").AddComponent<Label>();
            label.RectTransform.AnchorMin = System.Numerics.Vector2.Zero;
            label.RectTransform.AnchorMax = System.Numerics.Vector2.One;
            label.RectTransform.SizeDelta = System.Numerics.Vector2.Zero;
            label.FontSize = size * 0.6f;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
            badge.CountT = label;
        }

        node.SetActive(false);
        return badge;
    }
}

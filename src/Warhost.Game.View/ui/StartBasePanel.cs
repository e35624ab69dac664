using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// Base of the five main-menu pages. Each page fills one page slot of the strip; the root shows and hides pages by
/// opacity and input only, so a page is built once for the run and never rebuilt when the tab changes.
/// </summary>
public abstract class StartBasePanel
{
    private CanvasGroup? _cg;

    /// <summary>The page's node in the strip.</summary>
    public RectTransform Root { get; private set; } = null!;

    public MainMenuItem? MainMenuItem { get; private set; }

    public StartPanel? StartPanel { get; private set; }

    /// <summary>The tab button's badge, the top of this page's badge chain.</summary>
    public Widgets.RedPoint? MenuItemRedPoint { get; private set; }

    /// <summary>The page's canvas group, fetched on first use.</summary>
    public CanvasGroup CG => _cg ??= Root.GetOrAddComponent<CanvasGroup>();

    /// <summary>Times <see cref="Open"/> and <see cref="Close"/> ran (what a tab change did to the page).</summary>
    public int OpenCount { get; private set; }

    public int CloseCount { get; private set; }

    /// <summary>Builds the page's node (once, by the root) under the strip.</summary>
    public void Build(RectTransform strip, string name)
    {
        Root = strip.CreateChild(name);
        Root.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        Root.AnchorMax = new System.Numerics.Vector2(0f, 1f);
        Root.Pivot = new System.Numerics.Vector2(0f, 0.5f);
        BuildContent(Root);
    }

    /// <summary>Stores the root and the tab; the tab turning on opens the page, turning off closes it.</summary>
    public virtual void Init(StartPanel startPanel, MainMenuItem mainMenuItem)
    {
        StartPanel = startPanel;
        MainMenuItem = mainMenuItem;
        MenuItemRedPoint = mainMenuItem.redPoint;
        mainMenuItem.toggle.OnValueChanged.AddListener(on =>
        {
            if (on)
            {
                OpenCount++;
                Open();
            }
            else
            {
                CloseCount++;
                Close();
            }
        });
    }

    /// <summary>The page's opacity; it takes touches and is interactable only when fully shown.</summary>
    public virtual void SetCanvasGroup(float val)
    {
        CG.Alpha = val;
        CG.BlocksRaycasts = val == 1f;
        CG.Interactable = val == 1f;
    }

    public virtual void Open()
    {
    }

    public virtual void Close()
    {
    }

    /// <summary>Per frame while the menu is built.</summary>
    public virtual void Update(float deltaTime)
    {
    }

    protected abstract void BuildContent(RectTransform root);
}

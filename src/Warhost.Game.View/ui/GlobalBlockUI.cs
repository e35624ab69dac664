using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// A full-screen input blocker. Every blocker shows the same state, made of holders: each caller holds or releases
/// its own block, keyed by an owner object, and the blockers stay up while anyone still holds one. A page drag that
/// ends during the battle-start wait therefore cannot open the menu to touches before the wait is over.
/// </summary>
public sealed class GlobalBlockUI : UiComponent
{
    private static readonly HashSet<object> ShowHolders = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<object> BlockHolders = new(ReferenceEqualityComparer.Instance);

    /// <summary>The blocker's full-screen group: opacity, whether it catches touches, whether it is interactable.</summary>
    public CanvasGroup CG { get; private set; } = null!;

    /// <summary>The first live blocker; callers reach the operations through it.</summary>
    public static GlobalBlockUI? It { get; private set; }

    /// <summary>Every live blocker, in order of creation.</summary>
    public static List<GlobalBlockUI> GlobalBlockUIs { get; } = [];

    /// <summary>Some holder asked for the visible, locked blocker.</summary>
    public static bool IsShown => ShowHolders.Count > 0;

    /// <summary>Touches stop at the blockers: some holder showed them or asked for the touch block.</summary>
    public static bool IsBlocking => ShowHolders.Count > 0 || BlockHolders.Count > 0;

    /// <summary>Shows the blockers and locks every touch until <paramref name="owner"/> calls <see cref="Hide"/>.</summary>
    public void Show(object owner)
    {
        ShowHolders.Add(owner);
        ApplyAll();
    }

    /// <summary>Releases <paramref name="owner"/>'s <see cref="Show"/>; the blockers hide when no one else shows them.</summary>
    public void Hide(object owner)
    {
        ShowHolders.Remove(owner);
        ApplyAll();
    }

    /// <summary>Holds (true) or releases (false) <paramref name="owner"/>'s invisible touch block.</summary>
    public void SetBlockOnly(object owner, bool flag)
    {
        if (flag)
        {
            BlockHolders.Add(owner);
        }
        else
        {
            BlockHolders.Remove(owner);
        }

        ApplyAll();
    }

    /// <summary>Whether <paramref name="owner"/> holds a block of either kind.</summary>
    public static bool IsHeldBy(object owner) => ShowHolders.Contains(owner) || BlockHolders.Contains(owner);

    /// <summary>Drops every hold: the UI root is being taken down (tests and a new run start clean).</summary>
    public static void ReleaseAll()
    {
        ShowHolders.Clear();
        BlockHolders.Clear();
        ApplyAll();
    }

    protected override void Awake()
    {
        CG = RectTransform.GetOrAddComponent<CanvasGroup>();
        It ??= this;
        GlobalBlockUIs.Add(this);
        Apply();
    }

    protected override void OnDestroy()
    {
        GlobalBlockUIs.Remove(this);
        if (It == this)
        {
            It = GlobalBlockUIs.Count > 0 ? GlobalBlockUIs[0] : null;
        }
    }

    private static void ApplyAll()
    {
        foreach (var blocker in GlobalBlockUIs)
        {
            blocker.Apply();
        }
    }

    private void Apply()
    {
        CG.Alpha = IsShown ? 1f : 0f;
        CG.Interactable = IsShown;
        CG.BlocksRaycasts = IsBlocking;
    }
}

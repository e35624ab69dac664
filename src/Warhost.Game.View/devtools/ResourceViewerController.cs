#if DEVTOOLS
using System.Globalization;
using System.Numerics;
using Warhost.Engine.Rendering;
using Warhost.Engine.Resources;
using Warhost.Engine.Ui;
using Warhost.Engine.Ui.Immediate;

namespace Warhost.DevTools;

/// <summary>
/// The resource viewer: the loaded resources of one kind at a time, largest first, each with a description and its
/// size, and the kind's total. It folds to a small button and drags within the screen.
/// </summary>
public sealed class ResourceViewerController : DebugUISimpleContainer
{
    /// <summary>Rows below this size (KB) are counted in the total but not listed.</summary>
    public const float SmallestRow = 4f;

    private const float RowHeight = 26f;

    // The viewer is a panel of rows: laid out in a finer virtual screen than the small monitors.
    private const float ViewerWidth = 900f;

    private Vector2 _scroll;
    private bool _mainShown = true;
    private IReadOnlyList<ResourceItemCtrl> _rows = [];

    public float totalMem;
    public string totalMemory = "";
    public List<ObjectInfo> textureList = [];
    public List<ObjectInfo> animClipList = [];
    public List<ObjectInfo> audioList = [];
    public List<ObjectInfo> pfxList = [];
    public List<ObjectInfo> meshList = [];
    public List<ObjectInfo> fontList = [];

    /// <summary>The first viewer made; none once it is destroyed.</summary>
    public static ResourceViewerController? Inst { get; private set; }

    /// <summary>The kind shown now.</summary>
    public ResourceKind Kind { get; private set; }

    /// <summary>The rows shown now, largest first.</summary>
    public IReadOnlyList<ResourceItemCtrl> Rows => _rows;

    public bool MainWindowShown => _mainShown;

    /// <summary>One listed resource.</summary>
    public sealed record ObjectInfo(int instanceID, LoadedResource obj, string description, float sizeEstimate, LoadedResource? icon);

    /// <summary>One row: the resource's picture when it is a plain texture, its description and its size.</summary>
    public sealed record ResourceItemCtrl(LoadedResource? icon, string description, string size)
    {
        public static ResourceItemCtrl Init(LoadedResource? thumb, string des, float num) =>
            new(thumb is { IsPlainTexture: true } ? thumb : null, des, FormatSize(num));
    }

    /// <summary>A size in KB as a row shows it: MB from 1024 KB on, up to 7 significant digits, never rounded to whole.</summary>
    public static string FormatSize(float kb) =>
        kb / 1024f >= 1f
            ? (kb / 1024f).ToString("G7", CultureInfo.InvariantCulture) + " mb"
            : kb.ToString("G7", CultureInfo.InvariantCulture) + " kb";

    /// <summary>The total text: whole MB when that is more than 1, else whole KB, halves to even.</summary>
    public static string FormatTotal(float totalKb)
    {
        var mb = Math.Round(totalKb / 1024f, MidpointRounding.ToEven);
        return mb > 1d
            ? "Total: " + mb.ToString(CultureInfo.InvariantCulture) + " mb"
            : "Total: " + Math.Round(totalKb, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + " kb";
    }

    /// <summary>A resource's size in KB; 0 for none.</summary>
    public static float EstimateObjectSize(LoadedResource? o) => o is null ? 0f : o.Bytes / 1024f;

    /// <summary>
    /// A resource's description: its owners first ("effect/emitter/"), then its name; a plain texture adds its size and
    /// format, its mip count when it has mips, and " npot" when a side is not a power of two.
    /// </summary>
    public static string Describe(LoadedResource obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = string.Concat(obj.Path.Select(p => p + "/")) + obj.Name;
        if (obj.IsPlainTexture)
        {
            text += ", " + obj.Width.ToString(CultureInfo.InvariantCulture) + "x" + obj.Height.ToString(CultureInfo.InvariantCulture) + " " + obj.Format;
            if (obj.MipCount > 1)
            {
                text += " mip" + obj.MipCount.ToString(CultureInfo.InvariantCulture);
            }

            if (!IsPowerOfTwo(obj.Width) || !IsPowerOfTwo(obj.Height))
            {
                text += " npot";
            }
        }

        return text;
    }

    public static ObjectInfo Info(LoadedResource o)
    {
        var size = EstimateObjectSize(o);
        return new ObjectInfo(o.Id, o, Describe(o), size, o.Kind == ResourceKind.Texture ? o : null);
    }

    /// <summary>
    /// Largest first (a stable ascending sort reversed, so among equal sizes the later one first); every entry counts
    /// in the total, only those of at least 4 KB get a row.
    /// </summary>
    public static (IReadOnlyList<ResourceItemCtrl> Rows, float TotalKb, string Total) Layout(IReadOnlyList<ObjectInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        if (infos.Count == 0)
        {
            return ([], 0f, "Total: 0 kb");
        }

        var sorted = infos.OrderBy(i => i.sizeEstimate).Reverse().ToList();
        var total = 0f;
        var rows = new List<ResourceItemCtrl>();
        foreach (var info in sorted)
        {
            total += info.sizeEstimate;
            if (info.sizeEstimate >= SmallestRow)
            {
                rows.Add(ResourceItemCtrl.Init(info.icon, info.description, info.sizeEstimate));
            }
        }

        return (rows, total, FormatTotal(total));
    }

    public void LoadTextureList() => Load(ResourceKind.Texture, textureList);

    public void LoadAudioClipList() => Load(ResourceKind.AudioClip, audioList);

    public void LoadAnimClipList() => Load(ResourceKind.AnimationClip, animClipList);

    public void LoadMeshList() => Load(ResourceKind.Mesh, meshList);

    public void LoadPfxList() => Load(ResourceKind.ParticleSystem, pfxList);

    public void LoadFontList() => Load(ResourceKind.Font, fontList);

    public void OnPressMin() => _mainShown = false;

    public void OnPressMax() => _mainShown = true;

    public void Clear()
    {
        _rows = [];
        totalMem = 0f;
        textureList.Clear();
        animClipList.Clear();
        audioList.Clear();
        pfxList.Clear();
        meshList.Clear();
        fontList.Clear();
    }

    protected override void OnCreated() => Inst ??= this;

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Inst == this)
        {
            Inst = null;
        }
    }

    protected override void SwitchedOn()
    {
        base.SwitchedOn();
        LoadTextureList();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Clear();
    }

    protected override float LayoutWidth => ViewerWidth;

    // Top left, clear of the menu (near the top middle) and of the monitors (bottom left).
    protected override void DefineWinRect(float width, float height) => winRect = new Rect(10f, 60f, 390f, MathF.Min(height * 0.48f, 420f));

    protected override void ScaleContent(float width, float height)
    {
        if (winID == 0)
        {
            winID = Gui.GetControlId();
        }

        var shown = _mainShown ? winRect : winRect with { Width = 90f, Height = 25f };
        Gui.Colour = Color4.Black;
        var moved = Gui.Window(winID, shown, DrawContent, _mainShown ? Owner.Name : "");
        Gui.Colour = Color4.White;

        // A drag that would take a corner off the screen is not taken.
        var kept = DebuggerPanelBase.DragStep(shown, new Vector2(moved.X - shown.X, moved.Y - shown.Y), new Rect(0f, 0f, width, height));
        winRect = winRect with { X = kept.X, Y = kept.Y };
    }

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        if (!_mainShown)
        {
            if (Gui.Button(new Rect(2f, 2f, 86f, 21f), "Resources", 10))
            {
                OnPressMax();
            }

            Gui.DragWindow(new Rect(0f, 0f, 90f, 25f));
            return;
        }

        var x = 2f;
        foreach (var (caption, load) in KindButtons())
        {
            if (Gui.Button(new Rect(x, 18f, 50f, 20f), caption, 10))
            {
                load();
            }

            x += 52f;
        }

        if (Gui.Button(new Rect(winRect.Width - 30f, 0f, 28f, 16f), "_", 10))
        {
            OnPressMin();
        }

        var small = new DebugGuiStyle(10, Color4.White, Centred: false);
        Gui.Label(new Rect(2f, 40f, winRect.Width - 4f, 16f), Kind + "  " + totalMemory, small);
        var view = new Rect(0f, 58f, winRect.Width, winRect.Height - 60f);
        _scroll = Gui.BeginScrollView(view, _scroll, new Rect(0f, 0f, winRect.Width, _rows.Count * RowHeight));
        var y = 0f;
        foreach (var row in _rows)
        {
            if (row.icon is { } icon)
            {
                Gui.Image(new Rect(2f, y + 1f, 24f, 24f), icon.NativeHandle, icon.Width, icon.Height);
            }

            Gui.Label(new Rect(30f, y, winRect.Width - 115f, RowHeight), row.description, small);
            Gui.Label(new Rect(winRect.Width - 80f, y, 78f, RowHeight), row.size, small);
            y += RowHeight;
        }

        Gui.EndScrollView();
        Gui.DragWindow(new Rect(0f, 0f, winRect.Width, 18f));
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    private (string Caption, Action Load)[] KindButtons() =>
    [
        ("Tex", LoadTextureList), ("Audio", LoadAudioClipList), ("Anim", LoadAnimClipList),
        ("Mesh", LoadMeshList), ("Pfx", LoadPfxList), ("Font", LoadFontList),
    ];

    private void Load(ResourceKind kind, List<ObjectInfo> list)
    {
        Kind = kind;
        list.Clear();
        list.AddRange(LoadedResources.OfKind(kind).Select(Info));
        var (rows, total, text) = Layout(list);
        _rows = rows;
        totalMem = total;
        totalMemory = text;
        _scroll = Vector2.Zero;
    }
}
#endif

using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>
/// The language choice: one entry per supported language, each under its own name, the current one on. Picking an
/// entry switches the game's language at once (every bound text follows) and keeps the choice for the next start; the
/// list stays open until the player closes it. Built as a content subtree for the pop-up that hosts it.
/// </summary>
public sealed class LanguageSelectPopup : UiComponent
{
    /// <summary>The text id whose column holds each language's own name.</summary>
    public const int LanguageNameText = 244;

    private readonly List<(SystemLanguage Language, Toggle Toggle)> _entries = [];

    /// <summary>Makes one entry under the grid: a toggle whose second child carries the name text.</summary>
    public Func<RectTransform, Toggle> toogleGO { get; set; } = DefaultEntry;

    public RectTransform Grid { get; set; } = null!;

    public IReadOnlyList<(SystemLanguage Language, Toggle Toggle)> Entries => _entries;

    /// <summary>Builds the list in the supported order; the current language's entry is on before any listener is added.</summary>
    public void BuildList()
    {
        foreach (var (_, toggle) in _entries)
        {
            toggle.RectTransform.Destroy();
        }

        _entries.Clear();
        var group = Grid.GetOrAddComponent<ToggleGroup>();
        foreach (var language in LanguageConfig.SupportedLanguages)
        {
            var toggle = toogleGO(Grid);
            toggle.RectTransform.SetActive(true);
            if (toggle.RectTransform.Children.Count > 1 && toggle.RectTransform.Children[1].GetComponent<Label>() is { } name)
            {
                name.Text = LanguageConfig.It.Get(LanguageNameText, language);
            }

            toggle.Group = group;
            if (language == LanguageConfig.CurrentLanguage)
            {
                toggle.SetIsOnWithoutNotify(true);
            }

            var chosen = language;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on && LanguageConfig.CurrentLanguage != chosen)
                {
                    LanguageConfig.UserSetLanguage(chosen);
                }
            });
            _entries.Add((language, toggle));
        }
    }

    /// <summary>The content of the language pop-up under <paramref name="parent"/>: a two-column grid of entries.</summary>
    public static LanguageSelectPopup Create(RectTransform parent, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild("LanguageSelectPopup");
        node.SizeDelta = size;
        var grid = node.CreateChild("Grid");
        grid.SizeDelta = size;
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(size.X * 0.5f - 12f, 56f);
        layout.Spacing = new Vector2(12f, 10f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        var popup = node.AddComponent<LanguageSelectPopup>();
        popup.Grid = grid;
        popup.BuildList();
        return popup;
    }

    private static Toggle DefaultEntry(RectTransform grid)
    {
        var entry = grid.CreateChild("Language");
        var back = entry.AddComponent<Image>();
        back.Sprite = UtilityLogic.UiSprite("button_blue");
        back.Type = ImageType.Sliced;
        var mark = entry.CreateChild("Mark").AddComponent<Image>();
        mark.Sprite = UtilityLogic.UiSprite("icon_check");
        mark.RectTransform.AnchorMin = mark.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        mark.RectTransform.SizeDelta = new Vector2(36f, 36f);
        mark.RectTransform.AnchoredPosition = new Vector2(30f, 0f);
        mark.RaycastTarget = false;
        var name = entry.CreateChild("Name").AddComponent<Label>();
        name.RectTransform.AnchorMin = Vector2.Zero;
        name.RectTransform.AnchorMax = Vector2.One;
        name.RectTransform.SizeDelta = Vector2.Zero;
        name.FontSize = 28f;
        name.Alignment = TextAnchor.MiddleCenter;
        name.VerticalOverflow = VerticalWrapMode.Overflow;
        name.RaycastTarget = false;
        var toggle = entry.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = mark;
        return toggle;
    }
}

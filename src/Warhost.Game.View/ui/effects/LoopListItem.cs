using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// Base of every cell of a <see cref="LoopListContent"/>. A cell is made once and then rebound to other data
/// items as the list scrolls: <see cref="Init"/> runs once per instance, <see cref="UpdateData"/> at every binding.
/// </summary>
public class LoopListItem : UiComponent
{
    public RectTransform RT => RectTransform;

    public LoopListContent? DataContent { get; private set; }

    /// <summary>The data index the cell shows.</summary>
    public int Index { get; set; }

    /// <summary>Once, when the cell is made; subclasses do their one-time set-up after the base.</summary>
    public virtual void Init(LoopListContent datacontent) => DataContent = datacontent;

    /// <summary>Binds the cell to <paramref name="index"/> whose item is <paramref name="_target"/>.</summary>
    public virtual void UpdateData(int index, object? _target) => Index = index;
}

using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// Shows a canvas group, and switches a few objects with it, only while the node's world height lies inside a
/// vertical band (with <see cref="offset"/> of tolerance either side).
/// </summary>
public sealed class CanvasGroupAlphaOnPosition : UiComponent, IUiUpdatable
{
    public CanvasGroup? CG { get; set; }

    public Vector3 upPos { get; set; }

    public Vector3 downPos { get; set; }

    public float offset { get; set; } = 100f;

    public List<RectTransform> ActivateGOs { get; private set; } = [];

    public void Init(Vector3 uppos, Vector3 downpos, IEnumerable<RectTransform> activateGOs)
    {
        CG = RectTransform.GetOrAddComponent<CanvasGroup>();
        upPos = uppos;
        downPos = downpos;
        ActivateGOs = [.. activateGOs];
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        var y = RectTransform.Position.Y;
        var inside = y >= downPos.Y - offset && y <= upPos.Y + offset;
        CG ??= RectTransform.GetOrAddComponent<CanvasGroup>();
        CG.Alpha = inside ? 1f : 0f;
        foreach (var go in ActivateGOs)
        {
            go.SetActive(inside);
        }
    }
}

/*
 * Shows one text bubble at a time and lets a delayed call on the given runner hide it. The newest
 * instance is reachable through It until it is disposed.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>A single tip bubble that hides itself after a delay of game time.</summary>
public sealed class TipsInGame : IDisposable
{
    private readonly TweenRunner _runner;
    private Tween? _hide;

    public TipsInGame(RectTransform parent, TweenRunner runner)
    {
        _runner = runner;
        var node = HudWidgets.Node(parent, "TipsInGame", new Vector2(600f, 90f));
        CG = HudWidgets.Group(node, 0f);
        TipsGrp = HudWidgets.Image(node, "Bubble", new Vector2(600f, 90f), "panel_dark", Color.White).RectTransform;
        text = HudWidgets.Label(TipsGrp, "Text", new Vector2(560f, 80f), 28f, Color.White);
        It = this;
    }

    public static TipsInGame? It { get; private set; }

    public Label text { get; }

    public CanvasGroup CG { get; }

    public RectTransform TipsGrp { get; }

    public float duration { get; private set; } = 3f;

    public void ShowTips(int languageID, float seconds, Vector3 worldpos) => ShowTips(LanguageConfig.It.Get(languageID), seconds, worldpos);

    /// <summary>Shows the text; a later tip replaces it and restarts the hide delay.</summary>
    public void ShowTips(string tip, float seconds, Vector3 worldpos)
    {
        var local = TipsGrp.Parent is { } parent ? parent.InverseTransformPoint(new Vector2(worldpos.X, worldpos.Y)) : new Vector2(worldpos.X, worldpos.Y);
        // Vector3.Zero works as "no position" and puts the bubble at its anchor; other points use
        // X and Y only.
        TipsGrp.AnchoredPosition = worldpos == Vector3.Zero ? Vector2.Zero : local;
        duration = seconds;
        CG.Alpha = 1f;
        text.Text = tip;
        // Without this, a 3-second tip replaced after 2 seconds would still fire its own call and
        // hide the new tip after 1.
        _hide?.Kill();
        _hide = _runner.DelayedCall(seconds, HideTips);
    }

    public void HideTips()
    {
        // The delay is over, so the reference is dropped and a later ShowTips or Dispose has
        // nothing to kill.
        _hide = null;
        CG.Alpha = 0f;
        text.Text = "";
    }

    public void Dispose()
    {
        _hide?.Kill();
        if (It == this)
        {
            It = null;
        }
    }
}

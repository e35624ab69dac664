using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;

namespace Warhost.BattleView.Hud;

/// <summary>One sign: a coloured mark with power or rank, over its target or at the screen border pointing to it.</summary>
public sealed class DirectionalSignUI : UiComponent
{
    public const float BareMarkSize = 65f;

    /// <summary>The record index this widget belongs to.</summary>
    public int type { get; private set; }

    public float targetscale { get; set; } = 1f;

    /// <summary>A looping tutorial pulse owns the scale.</summary>
    public bool Pulsing { get; set; }

    public Image typeImage { get; private set; } = null!;

    public Label powerText { get; private set; } = null!;

    public CanvasGroup CG { get; private set; } = null!;

    public bool PowerShown => powerText.RectTransform.ActiveSelf;

    public static DirectionalSignUI Create(RectTransform parent)
    {
        var node = HudWidgets.Node(parent, "DirectionalSignUI", new Vector2(88f, 46f));
        HudPlacement.AnchorBottomLeft(node);
        var sign = node.AddComponent<DirectionalSignUI>();
        sign.CG = HudWidgets.Group(node, 0f);
        sign.typeImage = HudWidgets.Image(node, "Type", new Vector2(88f, 42f), "badge_red", Color.White);
        sign.powerText = HudWidgets.Label(node, "Power", new Vector2(88f, 42f), 24f, Color.White);
        return sign;
    }

    public void SetPose(float screenX, float screenY)
    {
        var screen = HudCamera.ScreenSize;
        var parent = RectTransform.Parent?.Rect ?? new Rect(0f, 0f, screen.X, screen.Y);
        RectTransform.AnchoredPosition = new Vector2(screenX / screen.X * parent.Width, screenY / screen.Y * parent.Height);
    }

    public void SetType(int index)
    {
        type = index;
        var c = BattleConfig.GetTeamColorForUI(index);
        typeImage.Color = new Color(c.X, c.Y, c.Z, 1f);
    }

    /// <summary>Power (2 or more) above battle-UI level 0, the rank (above 0) at level 0; else the text stays.</summary>
    public void SetPower(in DirectionalSign record)
    {
        if (SettingPanel.BattleUILevel != 0)
        {
            if (record.power >= 2)
            {
                ShowPower(ConvertTools.NumToString(record.power, true));
            }
        }
        else if (record.Ranking > 0)
        {
            ShowPower(ConvertTools.NumToString(record.Ranking, true));
        }
    }

    public void ShowPower(string text)
    {
        powerText.RectTransform.SetActive(true);
        powerText.Text = text;
    }

    public void HidePower()
    {
        powerText.RectTransform.SetActive(false);
        typeImage.RectTransform.SizeDelta = new Vector2(BareMarkSize, BareMarkSize);
    }

    public void SetShow(bool show, float scale)
    {
        CG.Alpha = show ? 1f : 0f;
        targetscale = scale;
    }

    /// <summary>The scale eases towards its target by the frame's unscaled time.</summary>
    internal void Tick(float unscaledDeltaTime)
    {
        if (Pulsing)
        {
            return;
        }

        var current = RectTransform.LocalScale.X;
        var next = current + (targetscale - current) * Math.Clamp(unscaledDeltaTime, 0f, 1f);
        RectTransform.LocalScale = new Vector3(next, next, 1f);
    }
}

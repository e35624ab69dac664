using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>The label over a team: its name, or for a wild group its state and recruit progress.</summary>
public sealed class TeamHeadUI : UiComponent
{
    public const float HeadLift = 3f;
    public const float NameBrightening = 1.1f;
    public const float NameFontSize = 32f;
    public const float NameOutline = 3f;

    /// <summary>Canvas units from the army sign's centre up to the name's centre: the name sits just above the sign.</summary>
    public const float NameAboveSign = 50f;

    private const float NameOffset = 14f;
    private static readonly Color OutlineColour = new(0.04f, 0.04f, 0.06f, 0.95f);

    public enum wildState
    {
        none = 0,
        recruit = 1,
        contend = 2,
    }

    public Label nameT { get; private set; } = null!;

    public CanvasGroup CG { get; private set; } = null!;

    public CanvasGroup progressBgCG { get; private set; } = null!;

    public Image progressFg { get; private set; } = null!;

    public Image wildSleepImg { get; private set; } = null!;

    public Image wildRecruitImg { get; private set; } = null!;

    public Image wildContendImg { get; private set; } = null!;

    /// <summary>Seconds since the team last fought; drives the fade-in.</summary>
    public float NoFightingTime { get; private set; }

    public static TeamHeadUI Create(RectTransform parent)
    {
        var node = HudWidgets.Node(parent, "TeamHeadUI", new Vector2(220f, 70f));
        HudPlacement.AnchorBottomLeft(node);
        var head = node.AddComponent<TeamHeadUI>();
        head.CG = HudWidgets.Group(node, 0f);
        head.nameT = HudWidgets.Label(node, "Name", new Vector2(220f, 38f), NameFontSize, Color.White);
        head.nameT.RectTransform.AnchoredPosition = new Vector2(0f, NameOffset);
        head.nameT.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        head.nameT.OutlineWidth = NameOutline;
        head.nameT.OutlineColor = OutlineColour;
        var progress = HudWidgets.Image(node, "ProgressBg", new Vector2(120f, 14f), "bar_bg", Color.White);
        progress.RectTransform.AnchoredPosition = new Vector2(0f, -14f);
        head.progressBgCG = HudWidgets.Group(progress.RectTransform, 0f);
        head.progressFg = HudWidgets.Fill(progress.RectTransform, "ProgressFg", new Vector2(116f, 10f), "white", Color.White, FillMethod.Horizontal);
        head.wildSleepImg = HudWidgets.Image(node, "Sleep", new Vector2(36f, 36f), "icon_time", Color.White);
        head.wildRecruitImg = HudWidgets.Image(node, "Recruit", new Vector2(36f, 36f), "icon_flag", Color.White);
        head.wildContendImg = HudWidgets.Image(node, "Contend", new Vector2(36f, 36f), "icon_swords", Color.White);
        foreach (var image in new[] { head.wildSleepImg, head.wildRecruitImg, head.wildContendImg })
        {
            image.RectTransform.AnchoredPosition = new Vector2(0f, 10f);
            image.RectTransform.SetActive(false);
        }

        return head;
    }

    /// <summary>Sets the name (when it differs) tinted with the team colour, a little brighter.</summary>
    public void SetName(string name, Vector4 color)
    {
        if (nameT.Text == name)
        {
            return;
        }

        nameT.Text = name;
        var c = color * NameBrightening;
        nameT.Color = new Color(c.X, c.Y, c.Z, c.W);
    }

    public void SetWildStateImg(wildState state)
    {
        if (state is not (wildState.none or wildState.recruit or wildState.contend))
        {
            return;
        }

        wildSleepImg.RectTransform.SetActive(state == wildState.none);
        wildRecruitImg.RectTransform.SetActive(state == wildState.recruit);
        wildContendImg.RectTransform.SetActive(state == wildState.contend);
    }

    /// <summary>Recruit progress: white when the player's team recruits, red otherwise.</summary>
    public void SetProgress(float value, bool isLocal)
    {
        progressFg.Color = isLocal ? Color.White : Color.Red;
        progressBgCG.Alpha = 1f;
        progressFg.FillAmount = value;
    }

    public void HideProgress() => progressBgCG.Alpha = 0f;

    /// <summary>Vanishes while the team fights and fades back in over a second of unscaled time after.</summary>
    public void Show(bool isFighting, float unscaledDeltaTime)
    {
        NoFightingTime = isFighting ? 0f : NoFightingTime + unscaledDeltaTime;
        CG.Alpha = Math.Min(1f, NoFightingTime);
    }

    public void Hide() => CG.Alpha = 0f;

    public void SetPosition(Vector3 world) => HudPlacement.PlaceAtViewport(RectTransform, world + new Vector3(0f, HeadLift, 0f));

    /// <summary>
    /// An army's head: the name just above the army's sign, which itself keeps clear of the health bars over the
    /// soldiers' heads, so name, sign and bars never cover one another.
    /// </summary>
    public void SetPositionAboveSign(Vector2 signScreen)
    {
        var parent = RectTransform.Parent?.Rect ?? new Rect(0f, 0f, HudCamera.ScreenSize.X, HudCamera.ScreenSize.Y);
        var size = HudCamera.ScreenSize;
        RectTransform.AnchoredPosition = new Vector2(signScreen.X / size.X * parent.Width, signScreen.Y / size.Y * parent.Height + NameAboveSign - NameOffset);
    }

    /// <summary>The same before the sign is laid out: over the army's point, clear of its bars.</summary>
    public void SetPositionAboveSign(Vector3 world)
    {
        var parent = RectTransform.Parent?.Rect ?? new Rect(0f, 0f, HudCamera.ScreenSize.X, HudCamera.ScreenSize.Y);
        var heads = HudCamera.WorldToViewport(world + new Vector3(0f, HeadLift, 0f));
        var sign = HudCamera.WorldToViewport(world + new Vector3(0f, DirectionalSignUIManager.SignLift, 0f));
        var signY = MathF.Max(sign.Y * parent.Height, heads.Y * parent.Height + DirectionalSignUIManager.ClearOfBars);
        RectTransform.AnchoredPosition = new Vector2(heads.X * parent.Width, signY + NameAboveSign - NameOffset);
    }
}

using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine;
using Warhost.Engine.Platform;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// The matching screen: shown from the start of a match until the battle is built. It counts simulated players in,
/// one every 0.2 to 0.6 s, until the battle's teams are all there, then counts down 3 s and calls
/// <see cref="MatchedAction"/>. A fast match (the tutorial's) skips both.
/// </summary>
public sealed class MatchingPanel
{
    public const float CountdownSeconds = 3f;
    public const float MinJoinSeconds = 0.2f;
    public const float MaxJoinSeconds = 0.6f;

    private const int MatchingText = 100;
    private const int MatchedText = 98;

    /// <summary>Text ids of the tips, one shown per match.</summary>
    public static readonly int[] TipsIndex = [106, 107, 108, 109, 110, 111, 116, 117];

    private float timer1;
    private float finishedtimer;
    private bool matchingComplete;
    private int _shownDigit = int.MinValue;

    /// <summary>What the end of matching runs; the UI root sets it to its <see cref="UIManager.StartGame"/>.</summary>
    public Action? MatchedAction { get; set; }

    /// <summary>The players of the current match, the player included.</summary>
    public int PlayerCount { get; private set; }

    /// <summary>Players shown as joined.</summary>
    public int count { get; private set; }

    public bool FastMatching { get; private set; }

    /// <summary>Whether the countdown has begun (its sound was played).</summary>
    public bool MatchingComplete => matchingComplete;

    public FixedScreen Screen { get; private set; } = null!;

    /// <summary>The framed panel in the middle of the screen that the count and the countdown are built into.</summary>
    public RectTransform Panel { get; private set; } = null!;

    public Label matchTipT { get; private set; } = null!;

    public Label timeT { get; private set; } = null!;

    public Label all_tipT { get; private set; } = null!;

    public Image matchTipBgImg { get; private set; } = null!;

    /// <summary>Raised when a match starts, with the number of players and whether it matches at once.</summary>
    public event Action<int, bool>? MatchStarted;

    /// <summary>Where the joins, their waits and the tip are drawn from: the engine's generator, not the battle's.</summary>
    public Func<EngineRandom>? RandomSource { get; set; }

    public void StartMatch(int playerCount, bool fastMatching)
    {
        PlayerCount = playerCount;
        FastMatching = fastMatching;
        matchingComplete = false;
        var random = Random();
        if (fastMatching)
        {
            finishedtimer = 0f;
            count = playerCount;
            timer1 = 0f;
        }
        else
        {
            finishedtimer = CountdownSeconds;
            count = playerCount <= 1 ? 1 : random.Range(1, playerCount);
            timer1 = random.Range(MinJoinSeconds, MaxJoinSeconds);
        }

        timeT.Text = "";
        _shownDigit = int.MinValue;
        matchTipT.Text = LanguageConfig.It.Get(MatchingText);
        matchTipBgImg.Color = MatchingColor;
        all_tipT.Text = LanguageConfig.It.Get(TipsIndex[random.Range(0, TipsIndex.Length)]);
        MatchStarted?.Invoke(playerCount, fastMatching);
    }

    /// <summary>One frame of <paramref name="deltaTime"/> s of game time while the screen is shown.</summary>
    public void Update(float deltaTime)
    {
        if (!Screen.IsShown || PlayerCount == 0)
        {
            return;
        }

        if (count < PlayerCount)
        {
            matchingComplete = false;
            timer1 -= deltaTime;
            if (timer1 <= 0f)
            {
                count++;
                timer1 = Random().Range(MinJoinSeconds, MaxJoinSeconds);
                matchTipT.Text = LanguageConfig.It.Get(MatchingText) + "\n" + NumberFormats.Whole(count) + " / " + NumberFormats.Whole(PlayerCount);
                if (count == PlayerCount)
                {
                    matchTipBgImg.Color = MatchedColor;
                    matchTipT.Text = LanguageConfig.It.Get(MatchedText);
                }
            }

            return;
        }

        if (!matchingComplete)
        {
            matchingComplete = true;
            AudioController.PlayGameSFX(GameSFXType.mus_battle_start_countdown);
        }

        var digit = (int)finishedtimer;
        if (digit != _shownDigit)
        {
            _shownDigit = digit;
            timeT.Text = NumberFormats.Whole(digit);
        }

        finishedtimer -= deltaTime;
        if (finishedtimer < 0f)
        {
            MatchedAction?.Invoke();
        }
    }

    private static readonly Color MatchingColor = Color.FromBytes(60, 90, 160);
    private static readonly Color MatchedColor = Color.FromBytes(70, 150, 80);

    private EngineRandom Random() => RandomSource?.Invoke() ?? (EngineHost.HasCurrent ? EngineHost.Current.Random : Fallback);

    private static readonly EngineRandom Fallback = new(1);

    /// <summary>Builds the screen (hidden) under <paramref name="parent"/>: a dark backdrop, the label, the countdown and the tip.</summary>
    public void Build(RectTransform parent)
    {
        Screen = FixedScreen.Create(parent, "MatchingPanel");
        ShellArt.Image(Screen.Content, "white", Color.FromBytes(16, 24, 44, 235), raycast: true);
        Panel = ShellArt.Node(Screen.Content, "Panel", new Vector2(760f, 420f));
        ShellArt.Image(Panel, "panel_frame");
        var icon = ShellArt.Node(Panel, "Icon", new Vector2(180f, 180f));
        ShellArt.Image(icon, "icon_swords");
        icon.AnchoredPosition = new Vector2(0f, 60f);
        Effects.TemplateTweens.Pulse(icon, 1.12f);
        var label = ShellArt.Node(Panel, "MatchTip", new Vector2(600f, 120f));
        label.AnchoredPosition = new Vector2(0f, -110f);
        matchTipBgImg = ShellArt.Image(label, "white", MatchingColor);
        matchTipT = ShellArt.Label(ShellArt.Stretched(label, "Text"), "", 40f, ShellArt.TextLight);
        var time = ShellArt.Node(Screen.Content, "Time", new Vector2(400f, 260f));
        time.AnchoredPosition = new Vector2(0f, 330f);
        timeT = ShellArt.Label(time, "", 140f, ShellArt.TextGold);
        timeT.FontStyle = FontStyle.Bold;
        var tip = ShellArt.Node(Screen.Content, "Tip", new Vector2(1000f, 120f));
        tip.AnchoredPosition = new Vector2(0f, -330f);
        all_tipT = ShellArt.Label(tip, "", 36f, ShellArt.TextLight);
    }
}

using System.Globalization;
using System.Numerics;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Rewards;

/// <summary>
/// The chest model of one quality: a closed chest with its glow that, on "open", shakes, throws its lid off in a burst of
/// light, and from its animation's own end event (<see cref="OpenEffectFinish"/>) lets the panel reveal the cards.
/// After <see cref="CanClose"/> a tap on it closes it.
/// </summary>
public sealed class ChestController : UiComponent, IUiUpdatable
{
    public const string LogCategory = "Chest";

    /// <summary>Seconds of the shake, then of the lid flying off; the open event fires at their end.</summary>
    public const float ShakeSeconds = 0.5f;

    public const float LidSeconds = 0.3f;

    private static readonly Vector2 LidRest = new(0f, 100f);

    private string _trigger = "";
    private float _time;
    private bool _finished;
    private bool _canClose;

    public int Quality { get; private set; }

    public RectTransform rewardLocator { get; set; } = null!;

    /// <summary>Card layouts for 1, 2, 3 ... cards.</summary>
    public int rewardPrefabs { get; set; } = ChestItemGroup.MaxCards;

    public Action? OpenFinishEvent { get; set; }

    public Action? CloseThisPanelEvent { get; set; }

    public Button CloseSelfBtn { get; set; } = null!;

    public ChestItemGroup? myReward { get; private set; }

    /// <summary>The closed chest: body and lid.</summary>
    public RectTransform ChestBox { get; set; } = null!;

    public RectTransform ChestBoxEffectImg { get; set; } = null!;

    public RectTransform Lid { get; set; } = null!;

    public RectTransform Rays { get; set; } = null!;

    /// <summary>The burst, streaks and glint of the opening.</summary>
    public ChestEffects Effects { get; private set; } = null!;

    /// <summary>The animator's last trigger: "open", "close" or none.</summary>
    public string Trigger => _trigger;

    public void OpenChest()
    {
        _trigger = "open";
        _time = 0f;
        _finished = false;
    }

    public void CloseChest()
    {
        _trigger = "close";
        _time = 0f;
        HideContents();
    }

    public void HideContents() => myReward?.SetTrigger("hide");

    /// <summary>Called by the opening animation when the lid is off.</summary>
    public void OpenEffectFinish() => OpenFinishEvent?.Invoke();

    /// <summary>Lays out the cards of <paramref name="itemDatas"/> in the layout for their number and starts their reveal.</summary>
    public void RevealContents(List<ChestItemUI> outList, IReadOnlyList<DropData> itemDatas, bool doubled)
    {
        ArgumentNullException.ThrowIfNull(itemDatas);
        if (itemDatas.Count == 0)
        {
            Log.Error(LogCategory, "Item data list is empty!");
            return;
        }

        var n = itemDatas.Count;
        if (n > rewardPrefabs)
        {
            Log.Error(LogCategory, string.Create(CultureInfo.InvariantCulture, $"no card layout for {n} rewards; the last layout shows the first {rewardPrefabs}"));
        }

        myReward?.RectTransform.Destroy();
        myReward = ChestItemGroup.Template(rewardLocator, Math.Min(n, rewardPrefabs));
        myReward.PopulateChestItems(outList, itemDatas, doubled);
        myReward.SetTrigger("reveal");
    }

    /// <summary>From now on a tap on the chest closes it: the panel's close step runs and the model is destroyed.</summary>
    public void CanClose()
    {
        _canClose = true;
        CloseSelfBtn.OnClick.RemoveAllListeners();
        CloseSelfBtn.OnClick.AddListener(() =>
        {
            CloseThisPanelEvent?.Invoke();
            myReward?.RectTransform.Destroy();
            RectTransform.Destroy();
        });
    }

    public bool ClosesOnTap => _canClose;

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime)
    {
        if (_trigger != "open")
        {
            return;
        }

        _time += unscaledDeltaTime;
        var shake = Math.Clamp(_time / ShakeSeconds, 0f, 1f);
        var lid = Math.Clamp((_time - ShakeSeconds) / LidSeconds, 0f, 1f);
        var wobble = shake < 1f ? MathF.Sin(_time * 60f) * 5f * shake : 0f;
        ChestBox.LocalRotation = wobble;
        var swell = 1f + 0.08f * shake * (1f - lid);
        ChestBox.LocalScale = new Vector3(swell, swell, 1f);
        Lid.AnchoredPosition = LidRest + new Vector2(lid * 120f, lid * 320f);
        Lid.LocalRotation = -35f * lid;
        if (Lid.GetComponent<Image>() is { } lidImage)
        {
            lidImage.Color = new Color(1f, 1f, 1f, 1f - lid);
        }

        var rays = lid * 1.6f;
        Rays.LocalScale = new Vector3(rays, rays, 1f);
        Rays.LocalRotation = _time * 20f;
        if (!_finished && _time >= ShakeSeconds + LidSeconds)
        {
            _finished = true;
            OpenEffectFinish();
        }
    }

    /// <summary>The chest model of a quality: light rays, glow, body and lid, and the tap area over them.</summary>
    public static ChestController Template(RectTransform parent, int quality)
    {
        var root = ShellArt.Node(parent, "Chest" + quality.ToString(CultureInfo.InvariantCulture), new Vector2(420f, 360f));
        var rays = ShellArt.Node(root, "Rays", new Vector2(600f, 600f));
        rays.AnchoredPosition = new Vector2(0f, 60f);
        ShellArt.Image(rays, "light_rays", new Color(1f, 0.95f, 0.7f, 0.9f));
        rays.LocalScale = new Vector3(0f, 0f, 1f);
        var glow = ShellArt.Node(root, "ChestBoxEffectImg", new Vector2(560f, 460f));
        ShellArt.Image(glow, "glow", RewardArt.QualityColor(quality) with { A = 0.8f });
        var box = ShellArt.Node(root, "ChestBox", new Vector2(384f, 240f));
        box.AnchoredPosition = new Vector2(0f, -40f);
        ShellArt.Image(box, RewardArt.ChestBaseSprite(quality));
        var lid = ShellArt.Node(box, "Lid", new Vector2(400f, 192f));
        lid.AnchoredPosition = LidRest;
        ShellArt.Image(lid, RewardArt.ChestLidSprite(quality));
        var locator = ShellArt.Node(root, "rewardLocator", new Vector2(10f, 10f));
        locator.AnchoredPosition = new Vector2(0f, 480f);
        var tap = ShellArt.Stretched(root, "CloseSelfBtn");
        ShellArt.Image(tap, "white", new Color(0f, 0f, 0f, 0f), raycast: true);
        var chest = root.AddComponent<ChestController>();
        chest.Quality = quality;
        chest.Rays = rays;
        chest.ChestBoxEffectImg = glow;
        chest.ChestBox = box;
        chest.Lid = lid;
        chest.rewardLocator = locator;
        chest.CloseSelfBtn = tap.AddComponent<Button>();
        chest.Effects = ChestEffects.Attach(chest);
        return chest;
    }
}

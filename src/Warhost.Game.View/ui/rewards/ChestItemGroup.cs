using System.Numerics;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Rewards;

/// <summary>
/// A layout of the cards of an opened chest (one layout per card count, up to <see cref="MaxCards"/>), revealed one by
/// one: each card springs up a short while after the one before it.
/// </summary>
public sealed class ChestItemGroup : UiComponent, IUiUpdatable
{
    public const int MaxCards = 8;
    public const int CardsPerRow = 4;

    /// <summary>Seconds between two cards' reveal, and of one card's spring.</summary>
    public const float RevealGap = 0.22f;

    public const float RevealSeconds = 0.2f;

    private string _trigger = "";
    private float _time;

    public ChestItemUI[] itemUIs { get; private set; } = [];

    /// <summary>The animator's last trigger: "reveal" or "hide".</summary>
    public string Trigger => _trigger;

    /// <summary>Every card has finished springing up.</summary>
    public bool Revealed => _trigger == "reveal" && _time >= RevealGap * Math.Max(0, itemUIs.Length - 1) + RevealSeconds;

    /// <summary>Card i gets drop i and joins <paramref name="outList"/>.</summary>
    public void PopulateChestItems(List<ChestItemUI> outList, IReadOnlyList<DropData> items, bool doubled)
    {
        ArgumentNullException.ThrowIfNull(outList);
        for (var i = 0; i < itemUIs.Length && i < items.Count; i++)
        {
            itemUIs[i].Init(items[i], doubled);
            outList.Add(itemUIs[i]);
        }
    }

    public void SetTrigger(string trigger)
    {
        _trigger = trigger;
        _time = 0f;
        Apply();
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime)
    {
        _time += unscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        for (var i = 0; i < itemUIs.Length; i++)
        {
            var card = itemUIs[i];
            float s;
            float a;
            if (_trigger == "hide")
            {
                a = Math.Clamp(1f - _time / RevealSeconds, 0f, 1f);
                s = 1f;
            }
            else if (_trigger == "reveal")
            {
                var t = Math.Clamp((_time - i * RevealGap) / RevealSeconds, 0f, 1f);

                // A small overshoot makes the card pop into place.
                s = t < 1f ? t * (1.15f - 0.15f * t) + 0.15f * t * (1f - t) : 1f;
                a = t;
            }
            else
            {
                s = 0f;
                a = 0f;
            }

            card.RectTransform.LocalScale = new Vector3(s, s, 1f);
            card.canvasGroup.Alpha = a;
        }
    }

    /// <summary>The layout for <paramref name="count"/> cards: rows of up to four, centred.</summary>
    public static ChestItemGroup Template(RectTransform parent, int count)
    {
        count = Math.Clamp(count, 1, MaxCards);
        var rows = (count + CardsPerRow - 1) / CardsPerRow;
        var gap = 16f;
        var root = ShellArt.Node(parent, "ChestItemGroup" + count, new Vector2(CardsPerRow * (ChestItemUI.CardSize.X + gap), rows * (ChestItemUI.CardSize.Y + gap)));
        var cards = new ChestItemUI[count];
        for (var i = 0; i < count; i++)
        {
            var row = i / CardsPerRow;
            var inRow = Math.Min(CardsPerRow, count - row * CardsPerRow);
            var col = i % CardsPerRow;
            var card = ChestItemUI.Template(root);
            card.RectTransform.AnchoredPosition = new Vector2(
                (col - (inRow - 1) * 0.5f) * (ChestItemUI.CardSize.X + gap),
                ((rows - 1) * 0.5f - row) * (ChestItemUI.CardSize.Y + gap));
            card.RectTransform.LocalScale = new Vector3(0f, 0f, 1f);
            cards[i] = card;
        }

        if (rows > 1)
        {
            // Two rows of cards stay clear of the title and the chest.
            root.LocalScale = new Vector3(0.82f, 0.82f, 1f);
        }

        var group = root.AddComponent<ChestItemGroup>();
        group.itemUIs = cards;
        return group;
    }
}

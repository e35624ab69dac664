using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.King;

/// <summary>
/// One of the race's three spell slots: the spell's picture, or an empty socket. While the page waits for the
/// player to pick the slot to replace, a tap puts the selected spell there.
/// </summary>
[FormerName("EquipedSpellItem")]
public sealed class EquippedSpellItem
{
    private EquippedSpellItem(int index, KingSpellPanel panel, RectTransform root)
    {
        this.index = index;
        KingSpellPanel = panel;
        Root = root;
    }

    public int index { get; }

    public int spellId { get; private set; }

    public KingSpellPanel KingSpellPanel { get; }

    public RectTransform Root { get; }

    public Image icon { get; private set; } = null!;

    public Button button { get; private set; } = null!;

    public static EquippedSpellItem Create(RectTransform parent, int index, KingSpellPanel panel)
    {
        var root = parent.CreateChild("Slot" + index.ToString(CultureInfo.InvariantCulture));
        KingArt.PlaceInGrid(root, index, 3, 1, 16f);
        ShellArt.Image(root, "ring", raycast: true);
        var slot = new EquippedSpellItem(index, panel, root);
        var picture = ShellArt.Stretched(root, "Icon");
        picture.OffsetMin = new Vector2(14f, 14f);
        picture.OffsetMax = new Vector2(-14f, -14f);
        slot.icon = ShellArt.Image(picture, "disc");
        slot.icon.PreserveAspect = true;
        slot.button = root.AddComponent<Button>();
        UtilityLogic.AddButtonAnim(slot.button, root);
        slot.button.OnClick.AddListener(() =>
        {
            if (panel.EquipingSpellMaskBtn.ActiveSelf)
            {
                panel.ChangeEquippedSpell(index);
            }
        });
        var slots = SpellSlots.Current(ResourceManager.Player);
        slot.UpdateShow(index < slots.Count ? slots[index] : 0);
        return slot;
    }

    /// <summary>Shows a spell's picture; 0 or below is the empty socket.</summary>
    public void UpdateShow(int id)
    {
        spellId = id;
        if (id <= 0 || !SpellConfig.It.HasKey(id))
        {
            icon.Sprite = UtilityLogic.UiSprite("disc");
            icon.Color = new Color(0.2f, 0.25f, 0.4f, 0.8f);
            return;
        }

        icon.Sprite = KingArt.ItemSprite(SpellConfig.It.GetData(id).ItemData.IconID, "icon_sparkles");
        icon.Color = Color.White;
    }
}

namespace Warhost.Ui.Portal;

/// <summary>
/// The race pop-ups the rules and the race selection open by name: the purchase of races 2 and 3 and their
/// announcements. Each is registered only where no other template holds the name yet.
/// </summary>
public static class RacePopups
{
    public const string HeroPurchasePanel = "HeroPurchasePanel";
    public const string ElfPurchasePanel = "ElfPurchasePanel";

    public static void Register(UIManager ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var names = Warhost.Battle.ResourceManager.It;
        Add(ui, names?.heroPurchasePanel ?? HeroPurchasePanel, parent => PurchaseFactionPopup.TemplateFor(2)(parent));
        Add(ui, names?.elfPurchasePanel ?? ElfPurchasePanel, parent => PurchaseFactionPopup.TemplateFor(3)(parent));
        Add(ui, ui.StartPanel.FireFactionAnnouncementControllerPrefab, parent => FactionAnnouncementController.TemplateFor(2)(parent));
        Add(ui, ui.StartPanel.ElvenFactionAnnouncementControllerPrefab, parent => FactionAnnouncementController.TemplateFor(3)(parent));
    }

    private static void Add(UIManager ui, string name, Popups.PopupTemplate<Popups.PopupPanelBase> template)
    {
        if (!ui.HasPopupTemplate(name))
        {
            ui.RegisterPopupTemplate(name, template);
        }
    }
}

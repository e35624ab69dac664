using Warhost.Engine.Ui;
using Warhost.Services;

namespace Warhost.Ui.Settings;

/// <summary>
/// Shows what the China edition's rules raise over the menu: the real-name entry pop-up when it is wanted, the
/// lock-out pop-up whose only button quits the game, and the minors' play-time tips. Built only in the China edition.
/// </summary>
public static class ChinaEditionScreens
{
    public const string BarredButton = "确定";

    /// <summary>Subscribes the screens to the rules of the run (whose end drops the subscriptions) and offers the login panel once.</summary>
    public static void Attach(UIManager menu, ChinaIDValidation validation)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(validation);
        ChinaIDValidation.ValidationPopupWanted += Wanted;
        ChinaIDValidation.PlayBarred += Barred;
        ChinaIDValidation.MinorTip += Tip;
        if (validation.LoginPanelDue())
        {
            menu.CreatePopup(ChinaPersonalIDValidationLoginPanel.Template);
        }
    }

    private static void Wanted(int source, bool canclose) => ChinaIDInputPopup.Open(source, canclose);

    private static void Barred(string title, string message)
    {
        if (UIManager.It is not { } ui)
        {
            return;
        }

        var popup = ui.OpenOnePublicPopupPanel(title, message, BarredButton, static () => Engine.EngineHost.Current.Quit());
        popup.HideCloseBtn();
        popup.HideBgCloseFunc();
    }

    private static void Tip(string text) => RatingPopup.ShowTip(text);
}

using System.Numerics;
using System.Runtime.InteropServices;
using Warhost.Backend.Startup;
using Warhost.Engine;
using Warhost.Engine.Storage;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Startup;

/// <summary>
/// The loading page's information panel: the stored player name, the game's version with its A/B value, the
/// computer's model and the operating system, for a player to read out to support. It belongs to the page, so
/// closing it only hides it.
/// </summary>
public sealed class UserInfoPopupPanel : PopupPanelBase
{
    public const int TitleText = 7623;
    public const int NameText = 7616;
    public const int VersionText = 7624;
    public const int DeviceText = 7625;
    public const int SystemText = 7626;

    /// <summary>Preferences the panel reads: the stored name and the A/B value shown with the version.</summary>
    public const string LocalPlayerNameKey = "LocalPlayerName";

    public const string AbValueKey = "local_ab_value";

    private static readonly Vector2 WindowSize = new(1000f, 590f);

    private const float RowHeight = 100f;

    public Label usernameT { get; private set; } = null!;

    public Label appVersionT { get; private set; } = null!;

    public Label deviceModelT { get; private set; } = null!;

    public Label osVersionT { get; private set; } = null!;

    /// <summary>The computer's model where the system names it (on Linux its firmware does), else its processor kind.</summary>
    public static string DeviceModel { get; set; } = ReadDeviceModel();

    /// <summary>The preferences read; the running host's by default.</summary>
    public Preferences? Preferences { get; set; }

    /// <summary>Fills the four lines.</summary>
    public void ShowInfo()
    {
        var preferences = Preferences ?? (EngineHost.HasCurrent ? EngineHost.Current.Preferences : null);
        usernameT.Text = preferences?.GetString(LocalPlayerNameKey, "") ?? "";
        appVersionT.Text = ABServerInit.AppVersion + "_" + (preferences?.GetString(AbValueKey, "") ?? "");
        deviceModelT.Text = DeviceModel;
        osVersionT.Text = RuntimeInformation.OSDescription;
    }

    /// <summary>Hides the panel; the page keeps it for the next time.</summary>
    public override void Close() => RectTransform.SetActive(false);

    /// <summary>The template: a framed window with a title and four captioned lines, made hidden.</summary>
    public static UserInfoPopupPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "UserInfoPopupPanel", WindowSize);
        UtilityLogic.SetTextManyLanguage(frame.Title, TitleText);
        var panel = frame.Root.AddComponent<UserInfoPopupPanel>();
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        panel.usernameT = Row(frame.Window, 0, NameText);
        panel.appVersionT = Row(frame.Window, 1, VersionText);
        panel.deviceModelT = Row(frame.Window, 2, DeviceText);
        panel.osVersionT = Row(frame.Window, 3, SystemText);

        // The page is laid out for a wide screen: on a narrow one the panel shrinks to fit.
        Warhost.Ui.Portal.WindowFit.Attach(frame.Root, frame.Window);
        return panel;
    }

    // One line: the caption on the left, the value beside it, both shrinking to fit.
    private static Label Row(RectTransform window, int index, int captionText)
    {
        var row = ShellArt.Node(window, "Row" + index, new Vector2(WindowSize.X - 100f, RowHeight - 10f));
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1f);
        row.AnchoredPosition = new Vector2(0f, -180f - (index * RowHeight));
        ShellArt.Image(row, "panel_inner");
        var captionNode = ShellArt.Stretched(row, "Caption");
        captionNode.AnchorMax = new Vector2(0.3f, 1f);
        captionNode.OffsetMin = new Vector2(24f, 0f);
        var caption = Fit(ShellArt.Label(captionNode, "", 34f, ShellArt.TextGold, TextAnchor.MiddleLeft), 34);
        UtilityLogic.SetTextManyLanguage(caption, captionText);
        var valueNode = ShellArt.Stretched(row, "Value");
        valueNode.AnchorMin = new Vector2(0.3f, 0f);
        valueNode.OffsetMax = new Vector2(-24f, 0f);
        return Fit(ShellArt.Label(valueNode, "", 32f, ShellArt.TextLight, TextAnchor.MiddleLeft), 32);
    }

    private static Label Fit(Label label, int size)
    {
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 14;
        label.ResizeTextMaxSize = size;
        return label;
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string ProductName = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(ProductName))
            {
                var model = File.ReadAllText(ProductName).Trim();
                if (model.Length > 0)
                {
                    return model;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No readable model: the processor kind says at least what the game runs on.
        }

        return RuntimeInformation.OSArchitecture.ToString();
    }
}

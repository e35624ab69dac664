using System.Diagnostics;
using Warhost.Engine.Logging;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>A text that opens a web link in the system browser when clicked.</summary>
public sealed class LinkText : UiComponent, IPointerClickHandler
{
    public string showText { get; private set; } = "";

    public string url { get; private set; } = "";

    /// <summary>Opens a checked web address; the desktop asks the system's opener. Tests put in their own.</summary>
    public static Action<Uri> OpenUrl { get; set; } = OpenInSystemBrowser;

    public void Init(string show, string link)
    {
        showText = show;
        url = link;
        if (RectTransform.GetComponent<Label>() is { } label)
        {
            label.Text = show;
        }

        RectTransform.SetActive(true);
    }

    public void OnPointerClick(PointerEventData eventData) => Open(url);

    /// <summary>
    /// Opens only absolute http and https addresses: anything else (a file, a program, a script scheme) is refused and
    /// logged, so a link text can never start a program.
    /// </summary>
    public static bool Open(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("UI", $"refused to open a link that is not a web address: \"{link}\"");
            return false;
        }

        OpenUrl(uri);
        return true;
    }

    private static void OpenInSystemBrowser(Uri uri)
    {
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("UI", "no system browser to open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }
}

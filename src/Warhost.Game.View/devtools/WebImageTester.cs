#if DEVTOOLS
using Warhost.Backend.Social;
using Warhost.Engine.Ui;

namespace Warhost.DevTools;

/// <summary>The web-image cache under test: switched on, it takes the cached "test.png" and shows its size, or that it is missing.</summary>
public sealed class WebImageTester : DebugUISimpleContainer
{
    public const string TestFile = "test.png";

    /// <summary>The image read from the cache; none when it has not been downloaded (or does not decode).</summary>
    public StbImageSharp.ImageResult? texture { get; private set; }

    protected override void SwitchedOn()
    {
        base.SwitchedOn();
        texture = null;
        if (HttpImageHelper.Inst?.GetWebImage(TestFile) is not { } png)
        {
            return;
        }

        try
        {
            texture = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException)
        {
            texture = null;
        }
    }

    protected override void DefineWinRect(float width, float height) => winRect = new Rect(width - 150f, 132f, 150f, 36f);

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        var text = texture is { } image ? $"{TestFile}: {image.Width}x{image.Height}" : $"{TestFile}: not downloaded";
        Gui.Label(new Rect(4f, 20f, winRect.Width - 8f, 14f), text, style! with { FontSize = 9, Centred = false });
        Gui.DragWindow(new Rect(0f, 0f, winRect.Width, 20f));
    }
}
#endif

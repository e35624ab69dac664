#if DEVTOOLS
using System.Globalization;
using System.Text;
using Warhost.Engine.Resources;
using Warhost.Engine.Ui;

namespace Warhost.DevTools;

/// <summary>The memory window: the managed heap, loaded textures and sounds, refreshed once a second of game time.</summary>
public sealed class MemoryDisplay : DebugUISimpleContainer
{
    public const string Format = "Total Allocated: {0} mb\nTotal Reserved : {1}mb\nTotal Unused Reserved : {2}mb\nTexture : {3}mb / Audio : {4}mb : {5}Core\nCPU ";

    private const long Megabyte = 1048576;

    public float updateInterval = 1f;
    public float lastUpdateTime;
    public string memoryString = "";
    public StringBuilder memoryStrBuilder = new(200);

    /// <summary>Memory figures in bytes, and the processor count.</summary>
    public readonly record struct Figures(long Allocated, long Reserved, long UnusedReserved, long Texture, long Audio, int Cores);

    /// <summary>The figures as they stand: the managed heap in use and committed, and what the loaders hold.</summary>
    public static Figures Measure()
    {
        var allocated = GC.GetTotalMemory(false);
        var reserved = Math.Max(allocated, GC.GetGCMemoryInfo().TotalCommittedBytes);
        return new Figures(allocated, reserved, reserved - allocated, GetTextureMemory(), GetAudioMemory(), Environment.ProcessorCount);
    }

    public static long GetTextureMemory() => LoadedResources.TotalBytes(ResourceKind.Texture);

    public static long GetAudioMemory() => LoadedResources.TotalBytes(ResourceKind.AudioClip);

    /// <summary>The window's text: each amount in whole megabytes, the remainder dropped.</summary>
    public static string BuildString(StringBuilder builder, Figures f)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Clear();
        builder.AppendFormat(CultureInfo.InvariantCulture, Format, f.Allocated / Megabyte, f.Reserved / Megabyte, f.UnusedReserved / Megabyte, f.Texture / Megabyte, f.Audio / Megabyte, f.Cores);
        return builder.ToString();
    }

    public string BuildString() => BuildString(memoryStrBuilder, Measure());

    protected override void SwitchedOn()
    {
        base.SwitchedOn();
        memoryStrBuilder = new StringBuilder(200);
    }

    protected override void DefineWinRect(float width, float height)
    {
        base.DefineWinRect(width, height);
        winRect = new Rect(0f, height - 100f, 250f, 90f);
    }

    protected override void DrawContent(int id)
    {
        base.DrawContent(id);
        var small = style! with { FontSize = 12 };
        Refresh();
        Gui.Label(new Rect(0f, 8f, winRect.Width, winRect.Height), memoryString, small);
        Gui.DragWindow(new Rect(0f, 0f, winRect.Width, winRect.Height));
    }

    /// <summary>Rebuilds the text when more than the interval of game time has passed since the last time.</summary>
    public void Refresh()
    {
        var now = (float)(Clock?.Time ?? 0d);
        if (now - lastUpdateTime > updateInterval)
        {
            lastUpdateTime = now;
            memoryString = BuildString();
        }
    }
}
#endif

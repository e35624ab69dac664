namespace Warhost.Engine.Ui;

/// <summary>
/// A texture the UI draws from, by identity: an atlas page on disk, a font atlas, or one made at run time
/// (a render texture). The backend turns it into a GPU texture; <see cref="White"/> is a plain white pixel.
/// </summary>
public sealed class UiTexture
{
    private static int _nextId;

    public UiTexture(string name, int width, int height, string? sourcePath = null)
    {
        Id = Interlocked.Increment(ref _nextId);
        Name = name;
        Width = width;
        Height = height;
        SourcePath = sourcePath;
    }

    private UiTexture()
    {
        Name = "white";
        Width = 1;
        Height = 1;
    }

    /// <summary>Untextured drawing: every texel is opaque white.</summary>
    public static UiTexture White { get; } = new();

    /// <summary>Unique per texture for the life of the process; 0 is <see cref="White"/>.</summary>
    public int Id { get; }

    public string Name { get; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The image file the backend loads, when the texture comes from disk.</summary>
    public string? SourcePath { get; }

    public override string ToString() => $"{Name} #{Id}";
}

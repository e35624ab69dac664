using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Warhost.Engine.Resources;

namespace Warhost.Config;

/// <summary>
/// Team colours by colour slot (the team index): twelve army colours and the wild team's colour, read from the
/// "BattleConfig" resource. The player's team is always slot 1, so a colour choice swaps that colour into the
/// first entry; <see cref="ColorChangeEvent"/> tells every holder to re-read.
/// </summary>
public sealed class BattleConfig
{
    public const string ResourceName = "BattleConfig";

    /// <summary>The number of colours in use, one per army slot 1 to 12.</summary>
    public const int DynamicColorCount = 12;

    public const int WildTeamIndex = 29;

    // Model colours of indexes below 1 fall back to this slot.
    private const int FallbackSlot = 2;

    // Interface colours of indexes above this are plain white.
    private const int LastTintedUiIndex = 17;

    private static readonly Vector4 White = Vector4.One;

    private static BattleConfig? it;

    /// <summary>A colour of the three kinds a team uses.</summary>
    public readonly record struct TeamColor(Vector4 ColorFor3D, Vector4 ColorForUI, string ColorCode);

    private BattleConfig(TeamColor[] teamColors, Vector4 wildColor)
    {
        TeamColors = teamColors;
        WildColor = wildColor;
        DynamicTeamColors = new TeamColor[DynamicColorCount];
    }

    /// <summary>Raised after the colours in use changed.</summary>
    public static event Action? ColorChangeEvent;

    /// <summary>The configured colours, entry i for slot i + 1; never changed.</summary>
    public IReadOnlyList<TeamColor> TeamColors { get; }

    /// <summary>The colours in use: the configured ones with the player's choice swapped into entry 0.</summary>
    public TeamColor[] DynamicTeamColors { get; }

    /// <summary>The colour of the wild team, for models and interface alike.</summary>
    public Vector4 WildColor { get; }

    /// <summary>The loaded colours; the resource is read on first use and its colours put in use.</summary>
    public static BattleConfig It
    {
        get
        {
            if (it is null)
            {
                it = Parse(TextResources.Load(ResourceName)
                    ?? throw new InvalidDataException($"the team colour resource \"{ResourceName}\" is missing"));
                CopyColor();
            }

            return it;
        }
    }

    /// <summary>The model colour of a team index: indexes below 1 read slot 2, 29 the wild colour.</summary>
    public static Vector4 GetTeamColor(int index)
    {
        if (index < 1)
        {
            index = FallbackSlot;
        }

        var config = It;
        return index == WildTeamIndex ? config.WildColor : config.DynamicTeamColors[EntryOf(index)].ColorFor3D;
    }

    /// <summary>The interface colour of a team index: 29 the wild colour, above 17 white.</summary>
    public static Vector4 GetTeamColorForUI(int index)
    {
        var config = It;
        if (index == WildTeamIndex)
        {
            return config.WildColor;
        }

        return index > LastTintedUiIndex ? White : config.DynamicTeamColors[EntryOf(index)].ColorForUI;
    }

    /// <summary>The colour code of a team index reported to analytics (slot 1 is the player's colour).</summary>
    public static string GetTeamColorCode(int index) => It.DynamicTeamColors[EntryOf(index)].ColorCode;

    public static int GetTeamColorLength() => It.DynamicTeamColors.Length;

    /// <summary>
    /// Applies the player's colour choice (0 to 11): restores the configured order, swaps the chosen colour into
    /// entry 0 and raises <see cref="ColorChangeEvent"/>. An id outside the range keeps the configured order.
    /// </summary>
    public static void SetMyTeamColor(int colorId)
    {
        var config = It;
        ReverseColor();
        if (colorId is > 0 and < DynamicColorCount)
        {
            var colors = config.DynamicTeamColors;
            (colors[0], colors[colorId]) = (colors[colorId], colors[0]);
        }

        ColorChangeEvent?.Invoke();
    }

    /// <summary>Restores the colours in use from the configured ones.</summary>
    [FormerName("ReversColor")]
    public static void ReverseColor() => It.CopyColors();

    /// <summary>Copies the first twelve configured colours into the colours in use.</summary>
    public static void CopyColor() => It.CopyColors();

    /// <summary>Reads the colours from the resource text.</summary>
    public static BattleConfig Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var colors = new List<TeamColor>();
        foreach (var entry in root.GetProperty("TeamColors").EnumerateArray())
        {
            colors.Add(new TeamColor(
                ReadColor(entry.GetProperty("ColorFor3D")),
                ReadColor(entry.GetProperty("ColorForUI")),
                entry.GetProperty("ColorCode").GetString() ?? ""));
        }

        if (colors.Count < DynamicColorCount)
        {
            throw new InvalidDataException($"\"{ResourceName}\" has {colors.Count} team colours, {DynamicColorCount} are needed");
        }

        return new BattleConfig([.. colors], ReadColor(root.GetProperty("WildColor")));
    }

    /// <summary>Makes the given colours current (tests and tools), in their configured order.</summary>
    internal static void Use(BattleConfig? config)
    {
        it = config;
        config?.CopyColors();
    }

    // Slots past the twelfth (more teams than spawn points) wrap round instead of reading past the colours.
    private static int EntryOf(int index) => ((index - 1) % DynamicColorCount + DynamicColorCount) % DynamicColorCount;

    private static Vector4 ReadColor(JsonElement element)
    {
        var channels = new float[4];
        var count = 0;
        foreach (var channel in element.EnumerateArray())
        {
            if (count == channels.Length)
            {
                throw new InvalidDataException("a colour has more than four channels");
            }

            channels[count++] = channel.GetSingle();
        }

        if (count != channels.Length)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"a colour has {count} channels, 4 are needed"));
        }

        return new Vector4(channels[0], channels[1], channels[2], channels[3]);
    }

    private void CopyColors()
    {
        for (var i = 0; i < DynamicColorCount; i++)
        {
            DynamicTeamColors[i] = TeamColors[i];
        }
    }
}

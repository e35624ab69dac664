using Warhost.Config.Tables;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

/// <summary>Records the chests it is asked to open and opens none.</summary>
internal sealed class RecordingChestOpener : IChestOpener
{
    public List<(int Quality, IReadOnlyList<DropData>? FixedList)> Opened { get; } = [];

    public void OpenChestBox(int quality, IReadOnlyList<DropData>? fixedList) => Opened.Add((quality, fixedList));
}

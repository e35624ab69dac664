using Pellwick;
using Warhost.Config.Tables;

namespace VLMSaves;

/// <summary>The gift pool: each gift a player sends a friend is drawn from these rewards.</summary>
public sealed class GiftingConfigData : RemoteConfig<GiftingConfigData>
{
    public List<DropData> dropData = [];

    /// <summary>Equal when both pools hold the same rewards in the same order.</summary>
    public override bool CheckEqual(GiftingConfigData other) =>
        other is not null && other.dropData.Count == dropData.Count && dropData.Zip(other.dropData).All(static p => p.First.CheckEquals(p.Second));

    public override string ToString() => base.ToString() + string.Concat(dropData.Select(static d => "{" + d + "}"));
}

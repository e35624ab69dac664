namespace Warhost.Config.Tables;

/// <summary>Icons: the sprite name in the UI atlas and the text of the item's name or description.</summary>
public sealed class IconConfig : BConfig<IconConfig, IconConfig.Icon>
{
    protected override string ExcelName => "Icon";

    protected override string Key => "id";

    public sealed class Icon
    {
        public int id;
        public string name = "";
        public int descID;
    }

    protected override Icon StringToData(TableRow row) => new()
    {
        id = row.Int("id"),
        name = row.Text("name"),
        descID = row.Int("descID"),
    };
}

namespace Warhost.Config.Tables;

/// <summary>Names shown for computer-run armies, drawn by position.</summary>
public sealed class NickNameConfig : BConfig<NickNameConfig, NickNameConfig.NickName>
{
    protected override string ExcelName => "nick_name";

    protected override string Key => "Avatar_id";

    public sealed class NickName
    {
        /// <summary>The name handed out for a slot outside the name list.</summary>
        public static readonly NickName Default = new() { id = 1, nick_name = "Player", country = "1" };

        public int id;
        public string nick_name = "";
        public string? country;
    }

    // Only the name is read: the key cell serves as the key alone.
    protected override NickName StringToData(TableRow row) => new() { nick_name = row.Text("nick_name") };
}

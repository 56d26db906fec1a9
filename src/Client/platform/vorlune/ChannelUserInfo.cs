using System.Globalization;
using System.Text;

namespace Vorlune;

/// <summary>
/// The account and role values that go with a channel request, sent as the one-line JSON text of
/// <see cref="GetJson"/>. Texts start absent and numbers 0. Main thread.
/// </summary>
public sealed class ChannelUserInfo
{
    public int ZoneID { get; set; }

    public string? ZoneName { get; set; }

    public int RoleID { get; set; }

    public string? RoleName { get; set; }

    public int RoleLevel { get; set; }

    public int Currency { get; set; }

    public int Diamond { get; set; }

    public int VIP { get; set; }

    public string? GuildName { get; set; }

    public string? UserID { get; set; }

    public long CreateTime { get; set; }

    public string? ProductName { get; set; }

    public string? ProductDesc { get; set; }

    public string? Ratio { get; set; }

    public string? paramStr { get; set; }

    public string? RoleCapability { get; set; }

    /// <summary>
    /// The record as the channel software reads it: sixteen members in a fixed order, one space after each colon
    /// and after each separating comma except the one after "CreateTime", integers bare except the quoted
    /// "CreateTime", absent texts as empty strings.
    /// </summary>
    public string GetJson()
    {
        var json = new StringBuilder(256);
        json.Append('{');
        Number(json, "ZoneID", ZoneID).Append(", ");
        Text(json, "ZoneName", ZoneName).Append(", ");
        Number(json, "RoleID", RoleID).Append(", ");
        Text(json, "RoleName", RoleName).Append(", ");
        Number(json, "RoleLevel", RoleLevel).Append(", ");
        Number(json, "Currency", Currency).Append(", ");
        Number(json, "Diamond", Diamond).Append(", ");
        Number(json, "VIP", VIP).Append(", ");
        Text(json, "GuildName", GuildName).Append(", ");
        Text(json, "UserID", UserID).Append(", ");
        // The channel software expects no space after this one comma.
        Text(json, "CreateTime", CreateTime.ToString(CultureInfo.InvariantCulture)).Append(',');
        Text(json, "ProductName", ProductName).Append(", ");
        Text(json, "ProductDesc", ProductDesc).Append(", ");
        Text(json, "Ratio", Ratio).Append(", ");
        Text(json, "paramStr", paramStr).Append(", ");
        Text(json, "roleCapability", RoleCapability);
        return json.Append('}').ToString();
    }

    public override string ToString() => GetJson();

    private static StringBuilder Number(StringBuilder json, string key, long value) =>
        json.Append('"').Append(key).Append("\": ").Append(value.ToString(CultureInfo.InvariantCulture));

    private static StringBuilder Text(StringBuilder json, string key, string? value)
    {
        json.Append('"').Append(key).Append("\": \"");
        foreach (var c in value ?? string.Empty)
        {
            switch (c)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                case '\b':
                    json.Append("\\b");
                    break;
                case '\f':
                    json.Append("\\f");
                    break;
                case < ' ':
                    json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    json.Append(c);
                    break;
            }
        }
        return json.Append('"');
    }
}

/// <summary>
/// Holds a role's server, identity and level details as text, numbers included; fields start empty
/// rather than null, and ToString joins them in fixed order.
/// </summary>
public class ParvoRoleInfo
{
    public string serverId = string.Empty;
    public string serverName = string.Empty;
    public string roleId = string.Empty;
    public string roleName = string.Empty;
    public string roleLevel = string.Empty;
    public string vipLevel = string.Empty;
    public string remainder = string.Empty;

    public override string ToString() =>
        "serverId: " + serverId + ", serverName: " + serverName + ", roleId: " + roleId + ", roleName: " + roleName
        + ", roleLevel: " + roleLevel + ", vipLevel: " + vipLevel + ", remainder: " + remainder;
}

/// <summary>The login the publisher SDK reports. The sign is a secret of the session: never log this record.</summary>
public class ParvoLoginParams
{
    public string sign = string.Empty;
    public string openid = string.Empty;
    public string timestamp = string.Empty;

    public override string ToString() => "sign: " + sign + ", openid: " + openid + ", timestamp: " + timestamp;
}

/// <summary>A placeholder: no build of this shell pays with WeChat Pay on iOS.</summary>
public class WXPayInterfaceIOS
{
}

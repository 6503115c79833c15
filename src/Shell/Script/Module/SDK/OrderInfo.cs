/// <summary>
/// Holds one order's details as text; ToString joins the fields in fixed order, and a null name or
/// description prints as empty.
/// </summary>
public class OrderInfo
{
    public string productId = string.Empty;
    public string amount = string.Empty;
    public string callback = string.Empty;
    public string notifyUrl = string.Empty;
    public string? productName;
    public string? productDesc;

    public override string ToString() =>
        "productId: " + productId + ", amount: " + amount + ", callback: " + callback + ", notifyUrl: " + notifyUrl
        + ", productName: " + productName + ", productDesc: " + productDesc;
}

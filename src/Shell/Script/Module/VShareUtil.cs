/// <summary>The share utility: the scripts can create it, and it offers nothing more.</summary>
public class VShareUtil
{
    public VShareUtil()
    {
    }
}

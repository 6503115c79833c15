/// <summary>A placeholder for a store purchase service that this build does not attach.</summary>
public class HuaWeiPurchaseManager : ComponentSingleton<HuaWeiPurchaseManager>
{
}

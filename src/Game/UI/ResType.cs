namespace CodeBase.UI;

/// <summary>Which balance a resource counter shows.</summary>
public enum ResType
{
    Coin = 0,
    ExtraCoin = 1,
}

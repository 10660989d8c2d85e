namespace ZORVUSDKIOS;

/// <summary>The last order of a product.</summary>
public sealed class FetchOrder
{
    public string? orderNum;
    public int orderStatus;
    public string? productID;
    public string? goodsID;
    public bool success;
    public string? msg;
}

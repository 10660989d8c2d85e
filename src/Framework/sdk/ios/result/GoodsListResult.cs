namespace ZORVUSDKIOS;

/// <summary>The product list, as JSON text.</summary>
public sealed class GoodsListResult
{
    public string? dataStr;
}

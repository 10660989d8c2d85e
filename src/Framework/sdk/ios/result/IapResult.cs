/*
 * Carries a payment's order, product and outcome flags; code and price are text, while payment is
 * a number.
 */
namespace ZORVUSDKIOS;

/// <summary>A payment answer.</summary>
public sealed class IapResult
{
    public string? aid;
    public string? orderNum;
    public string? price;
    public string? extInfo;
    public bool success;
    public bool restore;
    public string? currency;
    public string? code;
    public string? msg;
    public bool pending;
    public string? productID;
    public int payment;
}

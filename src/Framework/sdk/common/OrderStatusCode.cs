/*
 * Names the order states as consecutive integers from 100 to 116, to be compared with the
 * "orderStatus" entry of a last-order answer. On iOS, OrderAnswer passes the received number on
 * unchanged and puts 0 there when the query failed, which is outside this range and so matches no
 * state.
 */
namespace ZORVUSDK.Common;

/// <summary>The "orderStatus" of a last-order query (names as the SDK spells them).</summary>
public static class OrderStatusCode
{
    public const int ORDER_STATUS_NONE = 100;
    public const int ORDER_STATUS_INIT = 101;
    public const int ORDER_STATUS_VERIFY_FINISH = 102;
    public const int ORDER_STATUS_VERIFY_ERROE = 103;
    public const int ORDER_STATUS_REPAIR = 104;
    public const int ORDER_STATUS_SHIP_FINISH = 105;
    public const int ORDER_STATUS_SHIP_ERROR = 106;
    public const int ORDER_STATUS_CANCEL = 107;
    public const int ORDER_STATUS_ABNORMAL = 108;
    public const int ORDER_STATUS_REFUND = 109;
    public const int ORDER_STATUS_REFUND_SHIP_FINISH = 110;
    public const int ORDER_STATUS_RECEIPT_UNRPORT = 111;
    public const int ORDER_STATUS_LOCAL_ABNORMAL = 112;
    public const int ORDER_STATUS_PAY = 113;
    public const int ORDER_STATUS_PENDING = 114;
    public const int ORDER_STATUS_COMPLETE = 115;
    public const int ORDER_STATUS_DISCARD = 116;
}

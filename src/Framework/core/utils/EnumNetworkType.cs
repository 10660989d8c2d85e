/*
 * Names connection kinds; NativeUtility.GetNetworkInfo yields just None, Wifi or Mobile.
 */
namespace Framework.Core;

public enum EnumNetworkType
{
    None = 0,
    Wifi = 1,
    Mobile = 2,
    MobileEdge = 3,
    Mobile3G = 4,
    Mobile4G = 5,
}

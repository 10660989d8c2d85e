namespace Framework.Update;

/// <summary>Result of the boot patch check; the check yields only OFFLINE, NEED_HOT_UPDATE, CUR_NEWEST_RES and TIMEOUT.</summary>
public enum DizazoUpdateStatus
{
    OFFLINE = 0,
    FORCE_UPDATE_APP = 1,
    CUR_ONLINE_APP = 2,
    SANDBOX_APP = 3,
    NEED_HOT_UPDATE = 11,
    CUR_NEWEST_RES = 12,
    TIMEOUT = 21,
}

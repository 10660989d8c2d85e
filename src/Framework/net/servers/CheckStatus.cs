namespace Velbrook.Login;

/// <summary>The store review state a server list reports in its "checkStatus".</summary>
public enum CheckStatus
{
    /// <summary>A store review of a new build is running.</summary>
    checking = 1,

    /// <summary>The newest build is released.</summary>
    checkSuccess = 2,
}

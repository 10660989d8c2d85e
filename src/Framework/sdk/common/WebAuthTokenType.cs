namespace ZORVUSDK;

/// <summary>Which web auth token to ask for.</summary>
public enum WebAuthTokenType
{
    APP_AUTH = 0,
    STORE_AUTH = 1,
}

namespace ZORVU.Scripts.Common.Chat;

/// <summary>The answer to a social channel token request.</summary>
public sealed class TokenResult
{
    public bool success;
    public string? token;
    public int code;
    public string? msg;
}

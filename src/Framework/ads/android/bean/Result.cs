namespace CVAdvertise.Android.Bean;

/// <summary>The answer of a remote-config fetch, as scripts receive it in JSON.</summary>
public class Result
{
    public bool success;
    public bool update;
    public string? msg;
}

namespace CVAdvertise.Android.Bean;

/// <summary>The consent form's answer, as scripts receive it in JSON.</summary>
public class UMPBean
{
    public bool success;
    public int code;
    public string? msg;
}

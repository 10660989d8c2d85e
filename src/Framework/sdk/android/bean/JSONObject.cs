using HostEngine.Java;
using Script.Android.Constant;

namespace Assets.ZORVU.Scripts.Android.Bean;

/// <summary>A Java JSON object built by puts; its text is Java's own.</summary>
public class JSONObject
{
    private readonly AndroidJavaObject _jsonAjo = new(AndroidClassName.JSONObject);

    public void put(string key, object? value) => _jsonAjo.Call<AndroidJavaObject>("put", key, value)?.Dispose();

    public override string ToString() => _jsonAjo.Call<string>("toString");
}

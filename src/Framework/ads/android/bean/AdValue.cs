/*
 * Copies a paid event's currency, precision and amount out of Java into plain fields, so the value
 * can be used after the Java object is gone.
 */
using HostEngine.Java;

namespace CVAdvertise.Android.Bean;

/// <summary>The revenue of one paid event, in millionths of the currency unit.</summary>
public class AdValue
{
    public string? CurrencyCode;
    public int PrecisionType;
    /// <summary>
    /// Divide by 1,000,000 for currency units: 2,500,000 is 2.5.
    /// </summary>
    public long ValueMicros;

    public static AdValue FormatAndroidAdValue(AndroidJavaObject? javaObject)
    {
        var value = new AdValue();
        // Null input gives a zero amount with no currency.
        if (javaObject is null) return value;
        value.CurrencyCode = javaObject.Call<string>("getCurrencyCode");
        value.PrecisionType = javaObject.Call<int>("getPrecisionType");
        value.ValueMicros = javaObject.Call<long>("getValueMicros");
        return value;
    }

    public override string ToString() =>
        "AdValue{CurrencyCode='" + CurrencyCode + "', PrecisionType='" + PrecisionType + "', ValueMicros='" + ValueMicros + "'}";
}

/*
 * Makes product records from value tables and serializes a Java list of them, field by field, to
 * JSON.
 */
using System.Text.Json;
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The SDK's product info; <c>toJsonArray</c> writes a product list as a JSON array.</summary>
public sealed class ProductInfoClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.bean.ProductInfo";

    public ProductInfoClass()
        : base(JavaName)
    {
        Static("toJsonArray", "(Ljava/util/List;)Ljava/lang/String;", a =>
        {
            // Items that are not SdkRecord are dropped; an argument that is not a JavaList gives
            // "[]".
            var items = (a[0] as JavaList)?.Items.OfType<SdkRecord>().Select(r => r.Values).ToArray() ?? [];
            return JsonSerializer.Serialize(items);
        });
    }

    public SdkRecord New(IReadOnlyDictionary<string, object?> values) => new(this, values);
}

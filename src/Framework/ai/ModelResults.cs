namespace ZorvuTF.Scripts;

/// <summary>The result dictionaries the model runner's answers become.</summary>
public static class ModelResults
{
    public static Dictionary<string, object> ModelOk(string modelName) => new()
    {
        ["code"] = 0, ["success"] = true, ["model"] = modelName, ["msg"] = "success",
    };

    public static Dictionary<string, object> ModelFailed(string modelName, int code, string msg) => new()
    {
        ["code"] = code, ["success"] = false, ["model"] = modelName, ["msg"] = msg,
    };

    // The floats travel as an array so the Lua conversion makes a table keyed 1..n of them.
    public static Dictionary<string, object> RunOk(float[] data) => new()
    {
        ["code"] = 0, ["success"] = true, ["data"] = (float[])data.Clone(), ["msg"] = "success",
    };

    public static Dictionary<string, object> RunFailed(int code, string msg) => new()
    {
        ["code"] = code, ["success"] = false, ["data"] = Array.Empty<float>(), ["msg"] = msg,
    };
}

/*
 * Passes model requests from Lua scripts to ZorvuTFManager and turns each result dictionary into a
 * Lua table. The public methods hand the runner a lambda; when it fires, Answer converts the
 * dictionary and calls the script's handler. Loading by path also checks the name first and turns
 * an exception into a failure answer of its own. No state is kept here, so a script must itself
 * load a model before running it and close it afterwards.
 */
using System.Globalization;
using System.Text;
using Framework.App;
using Framework.Core;
using HostEngine;
using NLua;
using Velbrook.Utils;
using ZorvuTF.Scripts;

namespace Framework.AI;

/// <summary>
/// The scripts' way to the robots' models: load, run and close, each answered through a Lua callback that gets
/// one table, always on the main thread.
/// </summary>
[LuaExport(Members = [nameof(Instance), nameof(LoadTFModel), nameof(LoadTFModelByPath), nameof(InvokeData), nameof(CloseModel)])]
public class ModelAIMgrCS : Singleton<ModelAIMgrCS>
{
    public enum ModelAction
    {
        Stack = 1,
        Discard = 2,
    }

    public void LoadTFModel(string modelName, Action<LuaTable>? handle)
    {
        Debug.Log("ModelAIMgrCS: LoadTFModel " + modelName);
        ZorvuTFManager.Instance.LoadTFModel(modelName, dict => Answer(handle, dict));
    }

    public void LoadTFModelByPath(string modelName, Action<LuaTable>? handle)
    {
        // Points into the "tfmodel" folder that DownLoadTFModel fills, so the name comes without
        // its extension: "player_weights_39952000" gives
        // ".../tfmodel/player_weights_39952000.tflite". The path goes to the runner only after the
        // name check below.
        string path = Application.persistentDataPath + "/" + "tfmodel/" + modelName + ".tflite";
        Debug.Log("ModelAIMgrCS: LoadTFModelByPath " + path);
        try
        {
            // The name becomes part of a path: only a plain name may.
            if (!IsPlainName(modelName)) throw new ArgumentException($"model name '{modelName}' is not a plain name");
            ZorvuTFManager.Instance.LoadTFModel(modelName, path, dict => Answer(handle, dict));
        }
        catch (Exception ex)
        {
            // A refused name and an exception from the load call both end here, so the script
            // still gets an answer, with code -100, instead of an exception.
            Debug.LogError("ModelAIMgrCS: LoadTFModelByPath failed: " + ex.Message);
            Answer(handle, new Dictionary<string, object>
            {
                ["code"] = -100, ["success"] = false, ["model"] = modelName, ["msg"] = "fail due to SDK Load err",
            });
        }
    }

    public void InvokeData(string modelName, int modelAction, string predictJsonData, Action<LuaTable>? handle)
    {
        // Any number other than 2 counts as Stack: 1, 0 and 7 all give Stack, 2 gives Discard.
        var action = modelAction == (int)ModelAction.Discard ? ModelAction.Discard : ModelAction.Stack;
        if (DebugLogs)
        {
            Debug.Log("ModelAIMgrCS: InvokeData modelName =  " + modelName);
            Debug.Log("ModelAIMgrCS: InvokeData tfAction = " + action);
            Debug.Log("ModelAIMgrCS: InvokeData predictJsonData = " + predictJsonData);
        }
        // The cast goes by number, so the two ModelAction enums must keep equal values.
        ZorvuTFManager.Instance.InvokeData(modelName, (ZorvuTFManager.ModelAction)action, predictJsonData, dict =>
        {
            PrintDic(dict);
            Answer(handle, dict);
        });
    }

    public void CloseModel(string modelName, Action<LuaTable>? handle)
    {
        Debug.Log("ModelAIMgrCS: CloseModel " + modelName);
        ZorvuTFManager.Instance.CloseModel(modelName, dict => Answer(handle, dict));
    }

    private static bool DebugLogs => GlobalGameSet.isDebugMode && !GlobalGameSet.forceDisableLog;

    /// <summary>
    /// Refuses null, empty, either slash, a NUL character and ".." anywhere, so "a..b" fails while
    /// "a.b" passes.
    /// </summary>
    private static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && !name.Contains("..", StringComparison.Ordinal) && name.IndexOfAny(['/', '\\', '\0']) < 0;

    private static void Answer(Action<LuaTable>? handle, Dictionary<string, object> dict)
    {
        if (handle is null) return;
        handle(LuaJsonUtil.ParserJsonFromDict(dict));
    }

    private static void PrintDic(Dictionary<string, object> dict)
    {
        if (!DebugLogs) return;
        foreach (var (key, value) in dict)
        {
            if (key == "data")
            {
                var text = new StringBuilder("计算结果: ").Append("[ ");
                if (value is float[] data)
                {
                    // The invariant culture keeps the decimal point apart from the separating
                    // commas: 0.5 and 1 print as "[ 0.5, 1, ]".
                    foreach (float f in data) text.Append(f.ToString(CultureInfo.InvariantCulture)).Append(", ");
                }
                Debug.Log(text.Append(']').ToString());
            }
            else
            {
                Debug.Log("key = " + key + ", value = " + Convert.ToString(value, CultureInfo.InvariantCulture));
            }
        }
    }
}

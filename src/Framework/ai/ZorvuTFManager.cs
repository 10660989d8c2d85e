/*
 * Gives callers one shared component through which model loads, runs and closes reach the Android
 * bridge. Instance creates that component on first use, and its methods fetch the bridge's own
 * instance at the time of the call. Results come back through the action the caller passes in, not
 * as return values.
 */
using HostEngine;
using ZorvuTF.Scripts.Android;

namespace ZorvuTF.Scripts;

/// <summary>The platform-neutral model-runner facade: every call goes unchanged to the Android bridge.</summary>
public class ZorvuTFManager : Component
{
    public enum ModelAction
    {
        Stack = 1,
        Discard = 2,
    }

    public static ZorvuTFManager? instance;

    public static ZorvuTFManager Instance
    {
        get
        {
            // A destroyed engine object can leave a non-null reference behind, so the null test
            // alone is not enough; a dead instance is replaced by a new one.
            if (instance is null || !IsAlive(instance))
            {
                var go = new GameObject(Guid.NewGuid().ToString());
                DontDestroyOnLoad(go);
                instance = go.AddComponent<ZorvuTFManager>();
            }
            return instance;
        }
    }

    public void LoadTFModel(string modelName, Action<Dictionary<string, object>>? action) =>
        ZorvuAndroidTensorFlowManager.GetInstance().LoadModel(modelName, action);

    public void LoadTFModel(string modelName, string modelFilePath, Action<Dictionary<string, object>>? action) =>
        ZorvuAndroidTensorFlowManager.GetInstance().LoadModel(modelName, modelFilePath, action);

    public void InvokeData(string modelName, ModelAction modelAction, string predictJsonData, Action<Dictionary<string, object>>? action) =>
        ZorvuAndroidTensorFlowManager.GetInstance().Run(modelName, modelAction, predictJsonData, action);

    public void CloseModel(string modelName, Action<Dictionary<string, object>>? action) =>
        ZorvuAndroidTensorFlowManager.GetInstance().Close(modelName, action);
}

namespace HostEngine.Networking;

/// <summary>What a frame-stepped task yields to wait for a request.</summary>
public sealed class EngineWebRequestAsyncOperation : CustomYieldInstruction
{
    internal EngineWebRequestAsyncOperation(EngineWebRequest request) => webRequest = request;

    public EngineWebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public float progress => webRequest.downloadProgress;

    public override bool keepWaiting => !webRequest.isDone;
}

namespace ZORVUSDKIOS;

/// <summary>The answer of a login with a transfer code: the same dictionary as any login.</summary>
public static class ZorvuTransferDataModel
{
    public const string LogPrefix = "ZorvuTransferDataModel: ";

    public static Dictionary<string, object> OnProcessTransferCodeLogin(string? content) => ZorvuLoginDataModel.Build(LogPrefix, content);
}

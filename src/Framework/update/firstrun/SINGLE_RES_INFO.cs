namespace Framework.Update;

/// <summary>One copy request of the first-run copier.</summary>
public sealed class SINGLE_RES_INFO
{
    public string CurPath = "";
    public ResourceCell? CurCell;
}

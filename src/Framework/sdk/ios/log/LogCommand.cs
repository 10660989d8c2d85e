namespace ZORVU.Scripts.iOS.Log;

/// <summary>The command numbers of the log upload messages.</summary>
public enum LogCommand
{
    CommandLogProcess = 0,
    CommandLogResult = 1,
}

namespace Tevrin.Engine;

/// <summary>A keep-alive thread and its wake-up event; the scripts do their own keep-alive, so none is ever made.</summary>
public class PingThread
{
    public Thread? thread;
    public ManualResetEvent? waitEvent;
}

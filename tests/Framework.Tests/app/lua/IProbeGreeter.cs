namespace Framework.Tests.App.Lua;

/// <summary>An interface a script table can stand for.</summary>
public interface IProbeGreeter
{
    int Count { get; set; }

    string Hello(string name);
}

namespace Framework.Core;

/// <summary>Implemented by the scripts: a prefix for preference names (not used by the framework).</summary>
public interface IPlayerManager
{
    string GetLocalPrefsPre();
}

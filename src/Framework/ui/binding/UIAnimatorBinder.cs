using HostEngine;

namespace Framework.UI;

/// <summary>Binds an animator; typed as a component until the engine's animator lands.</summary>
public sealed class UIAnimatorBinder : UIBinder<Component>
{
}

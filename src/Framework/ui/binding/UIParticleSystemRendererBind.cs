using HostEngine;

namespace Framework.UI;

/// <summary>Binds a particle-system renderer; typed as a component until the engine's particle renderer lands.</summary>
public sealed class UIParticleSystemRendererBind : UIBinder<Component>
{
}

using HostEngine;

namespace Framework.Tests.Resources.Bundles;

/// <summary>A component of the tests that a prefab can name, holding a sprite of another bundle.</summary>
public sealed class BundleProbe : Component
{
    public Sprite? icon;
}

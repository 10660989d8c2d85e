/*
 * Gives PrefabProbe an enum member that prefab JSON sets by name.
 */
namespace HostEngine.Tests.Assets;

public enum PrefabMood
{
    Calm,
    Angry,
}

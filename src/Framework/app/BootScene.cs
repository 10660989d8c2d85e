using HostEngine;

namespace Framework.App;

/// <summary>Builds the first scene of the game: the camera and the objects the start-up needs.</summary>
public static class BootScene
{
    public static void Build(World world)
    {
        _ = world;
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
    }
}

using Framework.Core;
using HostEngine;

namespace Framework.App;

/// <summary>Builds the first scene of the game: the camera, the task host and the boot object, whose creation starts everything.</summary>
public static class BootScene
{
    public static GameStart Build(World world)
    {
        _ = world;
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        new GameObject("CoroutineStarter").AddComponent<CoroutineStarter>();
        return new GameObject("GameStart").AddComponent<GameStart>();
    }
}

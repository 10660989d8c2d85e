/*
 * Builds the object tree of the launcher's message box in code, so tests can show and click it
 * without loading a scene. Build creates canvas, root, background, buttons and texts, then adds
 * the component and hides it; the names must match the paths the component binds.
 */
using Framework.Update;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.Update.Patcher;

/// <summary>The launcher's message box with the children it binds by path, as the first scene lays it out.</summary>
internal static class LauncherBox
{
    public static UIGameUpdaterPop Build()
    {
        var canvas = new GameObject("UIRootCanvas", typeof(RectTransform)).AddComponent<Canvas>();
        var root = new GameObject("UIGameUpdaterPop", typeof(RectTransform));
        root.transform.SetParent(canvas.transform, false);
        Child(root.transform, "Mask");
        var bg = Child(root.transform, "ImgBg");
        foreach (var name in new[] { "leftBtn", "leftBtnRed", "rightBtn", "middleBtn", "leftBtnGreen", "rightBtnBlue" })
        {
            var button = Child(bg.transform, name);
            // Image and Button sit on the button object itself, while its label is a Text on a
            // child named "Txt".
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            Child(button.transform, "Txt").AddComponent<Text>();
        }
        Child(bg.transform, "title").AddComponent<Text>();
        Child(bg.transform, "content").AddComponent<Text>();
        // Added after the children, so that they exist by the time the component looks them up.
        var pop = root.AddComponent<UIGameUpdaterPop>();
        pop.Hide();
        return pop;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go;
    }
}

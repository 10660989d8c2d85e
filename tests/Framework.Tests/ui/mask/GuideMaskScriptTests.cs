/*
 * Calls the guide mask and AnimatorExtend from Lua, so that the conversion of Lua tables and
 * functions into C# arguments is exercised too. The constructor writes a minimal GameMain script
 * and starts Lua on a LuaHostWorld; each case publishes objects as globals, runs a line of Lua,
 * steps frames and checks the result along with the world's error list.
 */
using Framework.Tests.App.Lua;
using Framework.UI;
using HostEngine;
using HostEngine.UI;

namespace Framework.Tests.UI.Mask;

/// <summary>The scripts' side: target and padding tables built in Lua, and animation callbacks as Lua functions.</summary>
public sealed class GuideMaskScriptTests : IDisposable
{
    private readonly LuaHostWorld m_World = new();

    public GuideMaskScriptTests()
    {
        // Has to be in place before StartLua is called on the next line.
        LuaHostWorld.WriteCompiled(m_World.PatchLua, "GameMain", "GameMain = {}");
        m_World.StartLua();
    }

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void A_target_table_and_a_padding_table_from_a_script_cut_padded_holes()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var a = new GameObject("A", typeof(RectTransform));
        UiScene.Place(a, canvas.transform, new Rect(100, 100, 100, 50));
        var b = new GameObject("B", typeof(RectTransform));
        UiScene.Place(b, canvas.transform, new Rect(500, 300, 40, 40));
        var maskGo = new GameObject("Mask", typeof(RectTransform));
        UiScene.Place(maskGo, canvas.transform, new Rect(0, 0, 1280, 720));
        var mask = maskGo.AddComponent<GuideMask>();
        m_World.Env.SetGlobal("mask", mask);
        m_World.Env.SetGlobal("a", a);
        m_World.Env.SetGlobal("b", b);

        // A covers 100..200 by 100..150, and padding (10, 5) on each side gives 90..210 by
        // 95..155. The padding table is one entry short, so B keeps its own rectangle.
        m_World.Env.DoString("mask:SetGuideTargetList({a, b}, {{x = 10, y = 5}})");
        m_World.Step();

        Assert.Equal([Rect.MinMaxRect(90, 95, 210, 155), Rect.MinMaxRect(500, 300, 540, 340)], mask.m_MultiTargetPolygon!.Holes);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void An_animator_end_callback_given_as_a_Lua_function_runs_once()
    {
        var animator = new GameObject("Hero").AddComponent<Animator>();
        animator.runtimeAnimatorController = new RuntimeAnimatorController("c",
            new AnimatorControllerLayer("Base", new AnimatorState("Open", new AnimationClip("Open", 0.1f))));
        m_World.Env.SetGlobal("hero", animator);
        m_World.Env.DoString("ended = 0; AnimatorExtend.Play(hero, 'Open', function() ended = ended + 1 end, 0)");
        // Thirty frames run well past the 0.1 second clip, so a callback repeated on later frames
        // would raise the count above 1.
        m_World.Step(30);
        Assert.Equal(1L, m_World.Eval<long>("ended"));
        Assert.Empty(m_World.Errors);
    }
}

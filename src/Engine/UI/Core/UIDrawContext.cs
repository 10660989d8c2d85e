namespace HostEngine.UI;

/// <summary>What a graphic needs besides itself when a canvas draws it.</summary>
internal readonly struct UIDrawContext(float alpha, List<UIVertex> scratch)
{
    /// <summary>The product of the canvas-group alphas above the graphic.</summary>
    public float Alpha { get; } = alpha;

    /// <summary>A reusable vertex buffer.</summary>
    public List<UIVertex> Scratch { get; } = scratch;
}

namespace HostEngine;

/// <summary>A component that draws itself; drawn in ascending <see cref="SortingOrder"/>, then scene order.</summary>
public interface IDrawable
{
    int SortingOrder { get; }
    void Draw(IRenderer renderer);
}

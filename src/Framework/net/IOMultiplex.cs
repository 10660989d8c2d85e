namespace Tevrin.Engine;

/// <summary>Serves many connections from one I/O thread.</summary>
public abstract class IOMultiplex
{
    public abstract void AddLayer(Layer layer);

    public abstract void RemoveLayer(Layer layer);

    public abstract void Update();

    public abstract void Destory();

    public abstract void DispatchLayer();
}

namespace HostEngine.Tests.Assets;

/// <summary>A component with one member of every kind a prefab can set; it notes what it saw when it woke.</summary>
public sealed class PrefabProbe : Component
{
    public int count;
    public float speed { get; set; }
    public string? label;
    public bool flag;
    public PrefabMood mood;
    public Vector2 offset;
    public Vector3 pos { get; set; }
    public Color tint;
    public int[] numbers = [];
    public List<string> tags = new();
    public GameObject? target;
    public PrefabProbe? partner;
    public Transform? anchor;
    public Sprite? icon;
    public Sprite? ownIcon;
    public Rect area;
    public int hidden { get; private set; }

    public string? SeenAtAwake;

    protected internal override void Awake() => SeenAtAwake = $"{label}|{partner?.label}|{icon?.name}|{count}";
}

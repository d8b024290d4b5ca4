namespace GameServer;

/// <summary>A spawn choice: an area (a child of a spawn root) and a point inside it.</summary>
public sealed class SPItem
{
    public SPItem(int parent, int child)
    {
        this.parent = parent;
        this.child = child;
    }

    /// <summary>The spawn area: the index of a child of the map's spawn-point container.</summary>
    public int parent { get; set; }

    /// <summary>The point inside the area; clamped to the area's last point when used.</summary>
    public int child { get; set; }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"SPItem({parent}, {child})");
}

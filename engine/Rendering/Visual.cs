namespace Engine;

/// <summary>Which pass draws a visual: the world, seen through the cameras, or the screen over it in design units.</summary>
public enum DrawPass { World, UI }

/// <summary>
/// Something the host draws. While it is active and enabled it sits in its runtime's draw
/// registry; a frame's draw list orders the registered visuals of each pass by
/// <see cref="SortLayer"/>, then <see cref="SortKey"/>, then the order they were registered in.
/// A host draws each kind of visual with a renderer of its own.
/// </summary>
public abstract class Visual : Behaviour, IDrawRegistered
{
    DrawPass _pass;

    protected Visual(DrawPass pass) => _pass = pass;

    public DrawPass Pass
    {
        get => _pass;
        protected set
        {
            if (_pass == value) return;
            _pass = value;
            DrawRegistry.OrderChanged(this);
        }
    }

    int _sortLayer;
    float _sortKey;

    /// <summary>Lower layers are drawn first, so higher ones cover them.</summary>
    public int SortLayer
    {
        get => _sortLayer;
        set
        {
            if (_sortLayer == value) return;
            _sortLayer = value;
            DrawRegistry.OrderChanged(this);
        }
    }

    /// <summary>Orders visuals within a layer: lower first.</summary>
    public float SortKey
    {
        get => _sortKey;
        set
        {
            if (_sortKey.Equals(value)) return;
            _sortKey = value;
            DrawRegistry.OrderChanged(this);
        }
    }

    /// <summary>Set while registered: when, so equal keys keep a steady order.</summary>
    public long RegistrationOrder { get; private set; } = -1;

    int IDrawRegistered.Slot { get => _slot; set => _slot = value; }
    int _slot = -1;

    internal bool IsRegistered => _slot >= 0;

    // The last gather of a draw list that found this visual already in place.
    internal int GatherStamp;
    long IDrawRegistered.Order { get => RegistrationOrder; set => RegistrationOrder = value; }
}

/// <summary>What the draw registry keeps of the behaviours it holds.</summary>
internal interface IDrawRegistered
{
    int Slot { get; set; }
    long Order { get; set; }
}

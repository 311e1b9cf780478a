using System.Numerics;
using Engine.Scene;

namespace Engine.Iso;

/// <summary>
/// A box in an isometric world: <see cref="Position"/> is its minimum corner (x, y on the floor, z up),
/// <see cref="Size"/> its extent. Setting the position moves the node to the matching world point; the
/// world is the nearest <see cref="IsoWorld"/> above the node (else the host's first one).
/// </summary>
public sealed class IsoObject : Behaviour
{
    private Vector3 _position;
    private Vector3 _size = Vector3.One;

    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            Place();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Max(value, Vector3.Zero);
            _world?.MarkChanged();
        }
    }

    public float PositionX { get => _position.X; set => Position = _position with { X = value }; }
    public float PositionY { get => _position.Y; set => Position = _position with { Y = value }; }
    public float PositionZ { get => _position.Z; set => Position = _position with { Z = value }; }
    public float SizeX { get => _size.X; set => Size = _size with { X = value }; }
    public float SizeY { get => _size.Y; set => Size = _size with { Y = value }; }
    public float SizeZ { get => _size.Z; set => Size = _size with { Z = value }; }

    /// <summary>The centre of the box.</summary>
    public Vector3 Center => _position + _size / 2;

    private IsoWorld? _world;

    public IsoWorld? World
    {
        get
        {
            if (_world is not null && !_world.IsDestroyed && Node.IsChildOf(_world.Node)) return _world;
            var w = Node.GetComponentInParent<IsoWorld>();
            if (w is not null) return w;
            foreach (var root in Host.RootList)
            {
                if (root.GetComponentInChildren<IsoWorld>() is { } any) return any;
            }
            return null;
        }
    }

    protected override void Awake() => Place();

    private void Place()
    {
        if (Node is null || World is not { } world) return;
        _world = world;
        world.MarkChanged();
        var w = world.IsoToWorld(_position);
        Node.Position = new Vector3(w.X, w.Y, Node.Position.Z);
    }
}

/// <summary>
/// A box collider for isometric ray casts and box checks: by default the box of the node's
/// <see cref="IsoObject"/>; <see cref="Offset"/> and <see cref="Size"/> (when set) shape it otherwise.
/// Disable the behaviour to take it out of casts and checks.
/// </summary>
public sealed class IsoBoxCollider : Behaviour
{
    public Vector3 Offset { get; set; }

    /// <summary>Null: the object's size.</summary>
    public Vector3? Size { get; set; }

    public IsoObject? IsoObject => GetComponent<IsoObject>() ?? Node.GetComponentInParent<IsoObject>();

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var o = IsoObject;
            var min = (o?.Position ?? Vector3.Zero) + Offset;
            return (min, min + (Size ?? o?.Size ?? Vector3.One));
        }
    }
}

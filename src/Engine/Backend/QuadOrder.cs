using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Reorders a frame's quads so that quads of one texture draw together, without changing what
/// the frame looks like. Every texture change costs a draw call, and a UI of icons with labels
/// alternates two textures all the way down. Only the order of quads that overlap matters, so
/// each quad gets a layer one above the highest earlier quad it overlaps that has another
/// texture (the same layer as an earlier overlapping quad of its own texture); drawing layer by
/// layer, each layer's quads grouped by texture and in their first order, keeps every
/// overlapping pair in order. Clip changes are barriers that nothing moves across.
/// </summary>
public sealed class QuadOrder
{
    private const int CellSize = 64;

    /// <summary>Quads a cell lists one by one; beyond that it keeps only their highest layer (exact enough, never wrong).</summary>
    private const int CellCapacity = 96;

    // A cell's textures are mixed at its top layer: a quad of any texture may have to go above it.
    private const int Mixed = int.MinValue;

    private List<int>[] _cells = [];
    private int[] _overflow = [];

    // Each cell's highest listed layer and the one texture at it (or Mixed): an upper bound of what the
    // cell can ask of a new quad, so a cell that cannot raise the quad's layer is not read.
    private int[] _top = [];
    private int[] _topTexture = [];
    private readonly List<int> _touched = [];
    private Box[] _boxes = [];
    private long[] _keys = [];
    private int[] _order = [];
    private readonly Dictionary<int, int> _textureRank = [];
    private int _columns;
    private int _rows;

    /// <summary>Indices of the commands in the order to draw them.</summary>
    public ReadOnlySpan<int> Order(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var commands = list.Commands;
        if (_order.Length < commands.Length)
        {
            _order = new int[Math.Max(commands.Length, _order.Length * 2)];
            _boxes = new Box[_order.Length];
            _keys = new long[_order.Length];
        }

        Prepare(list.Width, list.Height);
        var start = 0;
        for (var i = 0; i <= commands.Length; i++)
        {
            if (i == commands.Length || commands[i].Kind != DrawCommandKind.Quad)
            {
                OrderRun(commands, start, i);
                if (i < commands.Length)
                {
                    _order[i] = i; // the clip command stays where it was
                }

                start = i + 1;
            }
        }

        return _order.AsSpan(0, commands.Length);
    }

    private void Prepare(int width, int height)
    {
        var columns = Math.Max(1, (width + CellSize - 1) / CellSize);
        var rows = Math.Max(1, (height + CellSize - 1) / CellSize);
        if (columns != _columns || rows != _rows)
        {
            _columns = columns;
            _rows = rows;
            _cells = new List<int>[columns * rows];
            _overflow = new int[columns * rows];
            _top = new int[columns * rows];
            _topTexture = new int[columns * rows];
            for (var i = 0; i < _cells.Length; i++)
            {
                _cells[i] = [];
                _overflow[i] = -1;
                _top[i] = -1;
            }

            _touched.Clear();
        }
    }

    private void OrderRun(ReadOnlySpan<DrawCommand> commands, int start, int end)
    {
        var count = end - start;
        if (count <= 1)
        {
            if (count == 1)
            {
                _order[start] = start;
            }

            return;
        }

        _textureRank.Clear();
        for (var i = start; i < end; i++)
        {
            ref readonly var c = ref commands[i];
            var box = Bounds(c);
            var texture = c.Texture.Value;
            var layer = 0;
            CellRange(box, out var cx0, out var cy0, out var cx1, out var cy1);
            for (var cy = cy0; cy <= cy1; cy++)
            {
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var index = cy * _columns + cx;
                    // Quads the cell no longer lists may overlap this one: go above all of them.
                    layer = Math.Max(layer, _overflow[index] + 1);
                    var top = _top[index];
                    var most = _topTexture[index] == texture ? top : top + 1;
                    if (top < 0 || most <= layer)
                    {
                        continue;
                    }

                    // Latest first: they sit highest, so the cell's bound is met soonest.
                    var cell = CollectionsMarshal.AsSpan(_cells[index]);
                    for (var n = cell.Length - 1; n >= 0; n--)
                    {
                        ref readonly var other = ref _boxes[cell[n]];
                        if (other.Layer + 1 > layer && box.Overlaps(other))
                        {
                            var needed = other.Texture == texture ? other.Layer : other.Layer + 1;
                            if (needed > layer)
                            {
                                layer = needed;
                                if (layer >= most)
                                {
                                    break;
                                }
                            }
                        }
                    }
                }
            }

            box.Layer = layer;
            box.Texture = texture;
            _boxes[i] = box;
            for (var cy = cy0; cy <= cy1; cy++)
            {
                for (var cx = cx0; cx <= cx1; cx++)
                {
                    var index = cy * _columns + cx;
                    var cell = _cells[index];
                    if (cell.Count == 0 && _overflow[index] < 0)
                    {
                        _touched.Add(index);
                    }

                    if (cell.Count < CellCapacity)
                    {
                        cell.Add(i);
                        if (layer > _top[index])
                        {
                            _top[index] = layer;
                            _topTexture[index] = texture;
                        }
                        else if (layer == _top[index] && texture != _topTexture[index])
                        {
                            _topTexture[index] = Mixed;
                        }
                    }
                    else
                    {
                        _overflow[index] = Math.Max(_overflow[index], layer);
                    }
                }
            }

            if (!_textureRank.ContainsKey(texture))
            {
                _textureRank.Add(texture, _textureRank.Count);
            }

            // Layer, then texture (in order of first use), then the original order.
            _keys[i] = ((long)layer << 40) | ((long)_textureRank[texture] << 24) | (uint)(i - start);
        }

        foreach (var cell in _touched)
        {
            _cells[cell].Clear();
            _overflow[cell] = -1;
            _top[cell] = -1;
        }

        _touched.Clear();

        for (var i = start; i < end; i++)
        {
            _order[i] = i;
        }

        _keys.AsSpan(start, count).Sort(_order.AsSpan(start, count));
    }

    private void CellRange(in Box b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor(b.X0 / CellSize), 0, _columns - 1);
        y0 = Math.Clamp((int)MathF.Floor(b.Y0 / CellSize), 0, _rows - 1);
        x1 = Math.Clamp((int)MathF.Floor(b.X1 / CellSize), 0, _columns - 1);
        y1 = Math.Clamp((int)MathF.Floor(b.Y1 / CellSize), 0, _rows - 1);
    }

    /// <summary>Screen bounds of a quad, a little generous so edge pixels count as shared.</summary>
    private static Box Bounds(in DrawCommand c)
    {
        var d = c.Dest;
        float x0, y0, x1, y1;
        if (c.Rotation == 0f)
        {
            x0 = d.X - c.Origin.X;
            y0 = d.Y - c.Origin.Y;
            x1 = x0 + d.Width;
            y1 = y0 + d.Height;
        }
        else
        {
            // Any rotation about (d.X, d.Y) stays within the circle through the farthest corner.
            var fx = MathF.Max(MathF.Abs(c.Origin.X), MathF.Abs(d.Width - c.Origin.X));
            var fy = MathF.Max(MathF.Abs(c.Origin.Y), MathF.Abs(d.Height - c.Origin.Y));
            var r = MathF.Sqrt(fx * fx + fy * fy);
            (x0, y0, x1, y1) = (d.X - r, d.Y - r, d.X + r, d.Y + r);
        }

        if (x1 < x0)
        {
            (x0, x1) = (x1, x0);
        }

        if (y1 < y0)
        {
            (y0, y1) = (y1, y0);
        }

        return new Box { X0 = x0 - 1, Y0 = y0 - 1, X1 = x1 + 1, Y1 = y1 + 1 };
    }

    private struct Box
    {
        public float X0, Y0, X1, Y1;
        public int Layer;
        public int Texture;

        public readonly bool Overlaps(in Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }
}

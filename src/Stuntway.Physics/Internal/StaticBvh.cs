using System.Numerics;

namespace Stuntway.Physics;

/// <summary>
/// Bounding volume tree over shapes that do not move, built top-down by median split on the longest axis.
/// Rebuilt from scratch when the static set changes; queries allocate nothing.
/// </summary>
internal sealed class StaticBvh
{
    private struct Node
    {
        public Aabb Box;
        public int Left;   // child index, or first item for a leaf
        public int Right;  // child index
        public int Count;  // > 0 for a leaf
    }

    private const int LeafSize = 4;
    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _items = new int[16];
    private Aabb[] _boxes = new Aabb[16];
    private float[] _keys = new float[16];
    private int _count;

    public int Count => _count;

    public void Build(PodList<int> shapes, Shape[] all)
    {
        _count = shapes.Count;
        if (_items.Length < _count)
        {
            int cap = Math.Max(_count, _items.Length * 2);
            _items = new int[cap];
            _boxes = new Aabb[cap];
            _keys = new float[cap];
        }
        int nodeCap = Math.Max(16, 2 * _count);
        if (_nodes.Length < nodeCap)
            _nodes = new Node[nodeCap];
        for (int i = 0; i < _count; i++)
            _items[i] = shapes[i];
        _nodeCount = 0;
        if (_count == 0)
            return;
        BuildNode(0, _count, all);
        for (int i = 0; i < _count; i++)
            _boxes[i] = all[_items[i]].Bounds;
    }

    private int BuildNode(int start, int count, Shape[] all)
    {
        int index = _nodeCount++;
        Aabb box = Aabb.Empty, centres = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            Aabb b = all[_items[i]].Bounds;
            box = Aabb.Union(box, b);
            Vector3 c = b.Center;
            centres = Aabb.Union(centres, new Aabb(c, c));
        }
        _nodes[index].Box = box;
        if (count <= LeafSize)
        {
            _nodes[index].Left = start;
            _nodes[index].Count = count;
            return index;
        }
        Vector3 ext = centres.Max - centres.Min;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            Vector3 c = all[_items[i]].Bounds.Center;
            _keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        SortRange(start, count);
        int half = count / 2;
        int left = BuildNode(start, half, all);
        int right = BuildNode(start + half, count - half, all);
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        _nodes[index].Count = 0;
        return index;
    }

    private void SortRange(int start, int count)
    {
        // introsort first for speed, then an insertion pass that breaks ties by shape index
        if (count > 32)
            Array.Sort(_keys, _items, start, count);
        for (int i = start + 1; i < start + count; i++)
        {
            float k = _keys[i];
            int it = _items[i];
            int j = i - 1;
            while (j >= start && (_keys[j] > k || (_keys[j] == k && _items[j] > it)))
            {
                _keys[j + 1] = _keys[j];
                _items[j + 1] = _items[j];
                j--;
            }
            _keys[j + 1] = k;
            _items[j + 1] = it;
        }
    }

    /// <summary>Appends the shapes whose bounds overlap <paramref name="box"/>, in tree order.</summary>
    public void Query(in Aabb box, PodList<int> results)
    {
        if (_count == 0)
            return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[stack[--sp]];
            if (!node.Box.Overlaps(box))
                continue;
            if (node.Count > 0)
            {
                for (int i = node.Left; i < node.Left + node.Count; i++)
                    if (_boxes[i].Overlaps(box))
                        results.Add(_items[i]);
            }
            else
            {
                stack[sp++] = node.Right;
                stack[sp++] = node.Left;
            }
        }
    }

    private static float NonZero(float v) => v == 0 ? 1e-30f : v;

    /// <summary>Visits leaves whose bounds (grown by <paramref name="inflate"/>) the ray reaches within the visitor's current best distance.</summary>
    public void Raycast<T>(Vector3 origin, Vector3 dir, float inflate, ref T visitor) where T : struct, IRayVisitor
    {
        if (_count == 0)
            return;
        // a zero component would give 0 * inf = NaN on a slab plane; a huge finite inverse keeps the test exact enough
        Vector3 inv = new(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[stack[--sp]];
            Aabb box = inflate > 0 ? node.Box.Expanded(inflate) : node.Box;
            if (box.RayEntry(origin, inv, visitor.MaxDistance) == float.PositiveInfinity)
                continue;
            if (node.Count > 0)
            {
                for (int i = node.Left; i < node.Left + node.Count; i++)
                {
                    Aabb b = inflate > 0 ? _boxes[i].Expanded(inflate) : _boxes[i];
                    if (b.RayEntry(origin, inv, visitor.MaxDistance) != float.PositiveInfinity)
                        visitor.Visit(_items[i]);
                }
            }
            else
            {
                stack[sp++] = node.Right;
                stack[sp++] = node.Left;
            }
        }
    }
}

internal interface IRayVisitor
{
    float MaxDistance { get; }
    void Visit(int shape);
}

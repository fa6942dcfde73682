using Engine.Graphics;

namespace GameCommon;

/// <summary>
/// First-fit binary-tree packer. Every block is padded by <c>padding</c> on each side. A used node keeps its
/// rectangle and splits the rest into a <c>right</c> strip (beside the block, as tall as it) and a <c>bottom</c>
/// strip (full width, beyond the block on the y axis); the search takes the first free node that fits, right
/// before bottom. Every subtree lies inside its node's rectangle, which lets <see cref="MarkSpaceUsed"/> skip
/// subtrees that cannot meet the area.
/// </summary>
/// <remarks>
/// Each node also knows the widest and the tallest free node below it, so the search skips subtrees where
/// nothing can fit: it finds the same node as a full walk, without visiting every node of a big tree.
/// </remarks>
public class BinaryTreeSpaceManager : IAtlasSpaceManager
{
    private readonly Stack<Node> _stack = new();
    private readonly List<Rect> _pieces = new(4);

    private Node _root = new();
    private int _padding;

    // HasSpace is mostly followed by FindPosition of the same size: the node it found is kept until the tree changes.
    private Node? _found;
    private float _foundWidth, _foundHeight;

    /// <summary>A packer that keeps <paramref name="padding"/> pixels free around every block.</summary>
    public BinaryTreeSpaceManager(int padding = 2)
    {
        this._padding = padding;
    }

    /// <inheritdoc/>
    public void Initialize(int width, int height)
    {
        _root = new Node { rect = new Rect(0, 0, width, height) };
        Refresh(_root);
        _found = null;
    }

    /// <inheritdoc/>
    public bool HasSpace(int width, int height)
    {
        float w = width + 2 * _padding, h = height + 2 * _padding;
        _found = Find(w, h);
        (_foundWidth, _foundHeight) = (w, h);
        return _found != null;
    }

    /// <inheritdoc/>
    public (int x, int y) FindPosition(int width, int height)
    {
        float w = width + 2 * _padding, h = height + 2 * _padding;
        var node = _found != null && _foundWidth == w && _foundHeight == h ? _found : Find(w, h);
        if (node == null) return (-1, -1);
        Split(node, w, h);
        return ((int)node.rect.X + _padding, (int)node.rect.Y + _padding);
    }

    /// <summary>Carves the area out of every free node it meets, so that no later block overlaps it.</summary>
    public void MarkSpaceUsed((int x, int y) position, int width, int height)
    {
        var area = new Rect(position.x - _padding, position.y - _padding, width + 2 * _padding, height + 2 * _padding);
        _stack.Clear();
        _stack.Push(_root);
        while (_stack.Count > 0)
        {
            var node = _stack.Pop();
            if (!node.rect.Overlaps(area)) continue;
            if (node.used)
            {
                if (node.bottom != null) _stack.Push(node.bottom);
                if (node.right != null) _stack.Push(node.right);
                continue;
            }
            Carve(node, area);
        }
    }

    /// <inheritdoc/>
    public void Reset()
    {
        _root.right = null;
        _root.bottom = null;
        _root.used = false;
        Refresh(_root);
        _found = null;
    }

    private Node? Find(float w, float h)
    {
        // Depth first, right subtree before bottom subtree: an explicit stack keeps deep trees off the call stack.
        _stack.Clear();
        _stack.Push(_root);
        while (_stack.Count > 0)
        {
            var node = _stack.Pop();
            if (node.maxWidth < w || node.maxHeight < h) continue;
            if (node.used)
            {
                if (node.bottom != null) _stack.Push(node.bottom);
                if (node.right != null) _stack.Push(node.right);
            }
            else if (node.rect.Width >= w && node.rect.Height >= h)
            {
                return node;
            }
        }
        return null;
    }

    private void Split(Node node, float w, float h)
    {
        _found = null;
        var r = node.rect;
        node.used = true;
        node.bottom = new Node { rect = new Rect(r.X, r.Y + h, r.Width, r.Height - h), parent = node };
        node.right = new Node { rect = new Rect(r.X + w, r.Y, r.Width - w, h), parent = node };
        Refresh(node.bottom);
        Refresh(node.right);
    }

    // A free node loses the overlapped part. What is left becomes up to four free strips: above the area (full
    // width), left of it (down to the node's end), then the split that FindPosition makes for a block at the
    // area's corner: beside it (as tall as the area) and below it. An area at the node's corner thus splits it
    // exactly as FindPosition would, so marking the blocks of a packing in their order rebuilds the same tree.
    // The strips hang below the node as a chain in that order, so first fit still prefers the top left.
    private void Carve(Node node, Rect area)
    {
        _found = null;
        var r = node.rect;
        float x0 = Math.Max(r.X, area.X), y0 = Math.Max(r.Y, area.Y);
        float x1 = Math.Min(r.XMax, area.XMax), y1 = Math.Min(r.YMax, area.YMax);
        _pieces.Clear();
        if (y0 > r.Y) _pieces.Add(new Rect(r.X, r.Y, r.Width, y0 - r.Y));
        if (x0 > r.X) _pieces.Add(new Rect(r.X, y0, x0 - r.X, r.YMax - y0));
        if (x1 < r.XMax) _pieces.Add(new Rect(x1, y0, r.XMax - x1, y1 - y0));
        if (y1 < r.YMax) _pieces.Add(new Rect(x0, y1, r.XMax - x0, r.YMax - y1));

        node.used = true;
        Refresh(node);
        var at = node;
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = new Node { rect = _pieces[i], parent = at };
            if (i == _pieces.Count - 1)
            {
                if (at.right == null) at.right = piece;
                else at.bottom = piece;
            }
            else if (at.right == null)
            {
                at.right = piece;
            }
            else
            {
                // A used node over the same rectangle only branches: the search never returns used nodes.
                var branch = new Node { rect = r, used = true, right = piece, parent = at };
                piece.parent = branch;
                at.bottom = branch;
                at = branch;
            }
            // The last piece hangs deepest, so its walk to the root settles every branch on the way.
            Refresh(piece);
        }
    }

    // Recomputes a node's free extents and carries the change up to the root.
    private static void Refresh(Node? node)
    {
        for (; node != null; node = node.parent)
        {
            float w, h;
            if (!node.used)
            {
                w = node.rect.Width;
                h = node.rect.Height;
            }
            else
            {
                w = Math.Max(node.right?.maxWidth ?? 0, node.bottom?.maxWidth ?? 0);
                h = Math.Max(node.right?.maxHeight ?? 0, node.bottom?.maxHeight ?? 0);
            }
            node.maxWidth = w;
            node.maxHeight = h;
        }
    }

    /// <summary>A tree node: its rectangle, the two strips split off when it was used, and whether it is used.</summary>
    public class Node
    {
        /// <summary>The node's area, in atlas pixels.</summary>
        public Rect rect;
        /// <summary>The free strip to the right of a used node's block; null while unused.</summary>
        public Node? right;
        /// <summary>The free strip below a used node's block; null while unused.</summary>
        public Node? bottom;
        /// <summary>Whether a block sits in the node's top-left corner.</summary>
        public bool used;

        internal Node? parent;

        // The widest and the tallest free node in this subtree (not necessarily the same node).
        internal float maxWidth;
        internal float maxHeight;
    }
}

using System.Collections.Specialized;

namespace Engine.UI;

/// <summary>
/// A scroll view over a collection: one row per item, each <see cref="ItemSize"/> long along the axis and
/// <see cref="Spacing"/> apart. Only the rows in view exist: rows that scroll out are handed to the items that scroll
/// in and bound again, so a list of any length builds as many rows as fit in the view, plus one. A collection that
/// reports its changes (an <c>ObservableCollection</c>) updates the list by itself; otherwise call <see cref="Refresh"/>.
/// </summary>
public sealed class UIList : UIScrollView
{
    private readonly Dictionary<int, UIPanel> _shown = new();
    private readonly Stack<UIPanel> _spare = new();
    private Func<int>? _count;
    private Action<UIPanel, int>? _bind;
    private INotifyCollectionChanged? _observed;
    private float _itemSize = 60;
    private float _spacing;

    /// <summary>Makes a new row; rows are made only when the rows in view do not cover the view yet.</summary>
    public Func<UIPanel>? ItemFactory { get; set; }

    /// <summary>A row's length along the axis (its height in a vertical list), in logical pixels.</summary>
    public float ItemSize
    {
        get => _itemSize;
        set
        {
            _itemSize = Math.Max(1, value);
            Refresh();
        }
    }

    /// <summary>Logical pixels between two rows.</summary>
    public float Spacing
    {
        get => _spacing;
        set
        {
            _spacing = Math.Max(0, value);
            Refresh();
        }
    }

    /// <summary>How many items the bound collection holds.</summary>
    public int ItemCount => _count?.Invoke() ?? 0;

    /// <summary>How many rows exist: the rows in view and the spare rows kept for reuse.</summary>
    public int BuiltRowCount => _shown.Count + _spare.Count;

    /// <summary>The rows in view by item index.</summary>
    public IReadOnlyDictionary<int, UIPanel> VisibleRows => _shown;

    /// <summary>
    /// Binds the list to <paramref name="items"/>: <paramref name="bindRow"/> fills a row for an item, on a new or a reused
    /// row, whenever an item comes into view or the collection changes. The rows come from <see cref="ItemFactory"/>.
    /// </summary>
    public void SetItems<T>(IReadOnlyList<T> items, Action<UIPanel, T> bindRow)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(bindRow);
        if (_observed != null) _observed.CollectionChanged -= OnCollectionChanged;
        _observed = items as INotifyCollectionChanged;
        if (_observed != null) _observed.CollectionChanged += OnCollectionChanged;
        _count = () => items.Count;
        _bind = (row, i) => bindRow(row, items[i]);
        Rebind();
    }

    /// <summary>Binds every row in view again and drops rows past the end (after the collection changed).</summary>
    public void Refresh() => Rebind();

    /// <summary>Scrolls so that item <paramref name="index"/> is at the start of the view (as far as the end allows).</summary>
    public void ScrollToItem(int index) => ScrollTo(Math.Max(0, index) * (_itemSize + _spacing));

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (_observed != null) _observed.CollectionChanged -= OnCollectionChanged;
        _observed = null;
        base.Dispose();
    }

    /// <inheritdoc/>
    protected override (float Width, float Height) MeasureContent()
    {
        var n = ItemCount;
        var length = n == 0 ? 0 : n * _itemSize + (n - 1) * _spacing;
        return Direction == Axis.Vertical ? (Width, length) : (length, Height);
    }

    /// <inheritdoc/>
    protected override void OnScrolled() => UpdateRows(rebindAll: false);

    private protected override void OnResized(float dw, float dh)
    {
        base.OnResized(dw, dh);
        UpdateRows(rebindAll: false);
    }

    private void OnCollectionChanged(object? sender, NotifyCollectionChangedEventArgs e) => Rebind();

    private void Rebind()
    {
        ScrollBy(0); // clamps to the collection's new length
        UpdateRows(rebindAll: true);
    }

    private void UpdateRows(bool rebindAll)
    {
        if (IsDisposed) return;
        var n = ItemCount;
        var stride = _itemSize + _spacing;
        var view = Direction == Axis.Vertical ? Height : Width;
        var first = (int)Math.Floor(ScrollPosition / stride);
        var last = Math.Min(n - 1, (int)Math.Floor((ScrollPosition + view - 0.001f) / stride));
        foreach (var index in _shown.Keys.ToArray())
        {
            if (index >= first && index <= last) continue;
            var row = _shown[index];
            _shown.Remove(index);
            row.Visible = false;
            _spare.Push(row);
        }
        if (_bind == null) return;
        for (var i = Math.Max(0, first); i <= last; i++)
        {
            var isNew = !_shown.TryGetValue(i, out var row);
            if (isNew)
            {
                row = _spare.Count > 0 ? _spare.Pop() : MakeRow();
                if (row == null) return;
                _shown[i] = row;
                row.Visible = true;
            }
            var along = i * stride;
            if (Direction == Axis.Vertical)
            {
                row!.SetXY(0, along);
                row.SetSize(Width, _itemSize);
            }
            else
            {
                row!.SetXY(along, 0);
                row.SetSize(_itemSize, Height);
            }
            if (isNew || rebindAll) _bind(row, i);
        }
    }

    private UIPanel? MakeRow()
    {
        var row = ItemFactory?.Invoke();
        if (row == null) return null;
        Content.AddChild(row);
        return row;
    }
}

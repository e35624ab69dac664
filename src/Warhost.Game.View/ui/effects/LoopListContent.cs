using System.Collections;
using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// A scrolling list of any length over a fixed grid of uniform cells, placed on the content node of a scroll
/// view. Only one page of cells plus <see cref="m_BufferNo"/> lines ever exist; as the view scrolls, the line that
/// left the view moves to the other end and is rebound. A line is a row of a vertical list, a column of a
/// horizontal one. The list never looks into the data: it hands each cell its index and item.
/// </summary>
public sealed class LoopListContent : UiComponent, IUiUpdatable
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private const float ShowIndexTweenSeconds = 0.5f;

    private readonly Queue<LoopListItem> _pool = new();
    private readonly List<LoopListItem> _items = [];
    private LoopListItem? _cellPrefab;
    private Tweener<Vector2>? _showTween;

    /// <summary>The template cell: its size is the cell size; it is hidden and never shown itself.</summary>
    public LoopListItem? CellPrefab
    {
        get => _cellPrefab;
        set
        {
            _cellPrefab = value;
            if (HasInit)
            {
                value?.RectTransform.SetActive(false);
            }
        }
    }

    /// <summary>Builds one new cell under the given parent: the code form of instantiating <see cref="CellPrefab"/>.</summary>
    public Func<RectTransform, LoopListItem>? CellFactory { get; set; }

    /// <summary>One visible page: rows (x) by columns (y).</summary>
    public Vector2 m_Page { get; set; } = new(5, 5);

    public Direction direction { get; set; } = Direction.Vertical;

    /// <summary>Extra lines made beyond the visible page along the scroll axis.</summary>
    public int m_BufferNo { get; set; } = 5;

    /// <summary>The runner for <see cref="ShowIndexInScreen"/>; <see cref="TweenRunner.Default"/> when null.</summary>
    public TweenRunner? Runner { get; set; }

    /// <summary>Free cells, hidden, reused first in first out.</summary>
    public IReadOnlyCollection<LoopListItem> CanUsePool => _pool;

    /// <summary>Raised after <see cref="UseData"/> changed the set of live cells.</summary>
    public event Action? ItemsUpdated;

    public IList m_Datas { get; private set; } = new List<object>();

    /// <summary>The signed scroll offset at which the first live line starts; never above 0.</summary>
    public float m_PrevPos { get; private set; }

    public int currentShowFirstRow { get; private set; }

    public ScrollRect? ScrollRect { get; private set; }

    public bool HasInit { get; private set; }

    /// <summary>The live cells in display order.</summary>
    public IReadOnlyList<LoopListItem> Items => _items;

    public Vector2 CellRect => _cellPrefab is { } p ? p.RectTransform.SizeDelta : new Vector2(100f, 100f);

    private Vector2 _instantiateSize;

    /// <summary>Rows by columns of live cells, fixed at first use.</summary>
    public Vector2 InstantiateSize
    {
        get
        {
            if (_instantiateSize == Vector2.Zero)
            {
                _instantiateSize = direction == Direction.Vertical
                    ? new Vector2(Whole(m_Page.X) + m_BufferNo, Whole(m_Page.Y))
                    : new Vector2(Whole(m_Page.X), Whole(m_Page.Y) + m_BufferNo);
            }

            return _instantiateSize;
        }
    }

    public int InstantiateCount => (int)InstantiateSize.X * (int)InstantiateSize.Y;

    public int PageCount => Whole(m_Page.X) * Whole(m_Page.Y);

    public int CurrentShowBeginIndex => currentShowFirstRow * PageCountByDir;

    /// <summary>The last index the live cells can hold (it may lie past the data).</summary>
    public int CurrentShowEndIndex => CurrentShowBeginIndex + InstantiateCount - 1;

    private int PageCountByDir => direction == Direction.Vertical ? Whole(m_Page.Y) : Whole(m_Page.X);

    private float CellWidthByDir => direction == Direction.Vertical ? CellRect.Y : CellRect.X;

    private float ContentAnchorPositionByDir => direction == Direction.Vertical ? RectTransform.AnchoredPosition.Y : RectTransform.AnchoredPosition.X;

    private float DirFlag => direction == Direction.Vertical ? -1f : 1f;

    private float MaxPrevPos
    {
        get
        {
            var perLine = Math.Max(1, PageCountByDir);
            var totalLines = (m_Datas.Count + perLine - 1) / perLine;
            var visibleLines = direction == Direction.Vertical ? Whole(m_Page.X) : Whole(m_Page.Y);
            return (totalLines - visibleLines) * CellWidthByDir;
        }
    }

    protected override void OnEnable()
    {
        Init();
        UseData();
    }

    /// <summary>Once: finds the scroll view above, allows only the list's axis and hides the template.</summary>
    public void Init()
    {
        if (HasInit)
        {
            return;
        }

        HasInit = true;
        ScrollRect = RectTransform.Parent?.GetComponentInParent<ScrollRect>();
        if (ScrollRect is not null)
        {
            ScrollRect.Horizontal = direction == Direction.Horizontal;
            ScrollRect.Vertical = direction == Direction.Vertical;
        }

        _cellPrefab?.RectTransform.SetActive(false);
    }

    /// <summary>Sets the data; applied at once when the list is initialised, else at its first enable.</summary>
    public void InitDatas(IList data)
    {
        m_Datas = data ?? throw new ArgumentNullException(nameof(data));
        if (HasInit)
        {
            UseData();
        }
    }

    /// <summary>Rebinds every live cell to its own index, then scrolls to the top.</summary>
    public void UpdateAllShow()
    {
        foreach (var item in _items)
        {
            updateItem(item.Index, item);
        }

        if (HasInit && ScrollRect is not null)
        {
            ScrollRect.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Refreshes one index of the live window; a window slot not yet made gets a new cell.</summary>
    public void UpdateShow(int index)
    {
        if (!IndexIsshow(index))
        {
            return;
        }

        var k = index - CurrentShowBeginIndex;
        if (k < _items.Count)
        {
            if (index < m_Datas.Count)
            {
                _items[k].UpdateData(index, m_Datas[index]);
            }
        }
        else
        {
            createItem(index);
        }
    }

    public void DeleteShow(int index)
    {
        if (!IndexIsshow(index))
        {
            return;
        }

        var k = index - CurrentShowBeginIndex;
        if (k < _items.Count)
        {
            removeItem(k);
        }
    }

    /// <summary>Scrolls so that the line holding <paramref name="index"/> starts the view; tweened in 0.5 s when asked.</summary>
    public void ShowIndexInScreen(int index, float lerpTime)
    {
        var perLine = Math.Max(1, PageCountByDir);
        var offset = CellWidthByDir * (index / perLine);
        var position = RectTransform.AnchoredPosition;
        var end = direction == Direction.Vertical ? position with { Y = offset } : position with { X = -offset };
        _showTween?.Kill();
        _showTween = null;
        if (lerpTime > 0f)
        {
            var rt = RectTransform;
            _showTween = (Runner ?? TweenRunner.Default).To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, ShowIndexTweenSeconds);
            _showTween.Target = rt;
        }
        else
        {
            RectTransform.AnchoredPosition = end;
        }
    }

    public bool IndexIsshow(int index) => index >= CurrentShowBeginIndex && index < CurrentShowBeginIndex + InstantiateCount;

    /// <summary>Sizes the content for the data and makes or removes cells to match.</summary>
    public void UseData()
    {
        var count = m_Datas.Count;
        SetRTSizeData(getRectByNum(count));
        if (count > InstantiateCount)
        {
            while (_items.Count < InstantiateCount)
            {
                createItem(_items.Count);
            }

            ItemsUpdated?.Invoke();
            return;
        }

        var changed = false;
        while (_items.Count > count)
        {
            removeItem(_items.Count - 1);
            changed = true;
        }

        while (_items.Count < count)
        {
            createItem(_items.Count);
            changed = true;
        }

        if (changed)
        {
            ItemsUpdated?.Invoke();
        }
    }

    public void UiUpdate(float unscaledDeltaTime) => Recycle();

    /// <summary>Moves lines that left the view to the other end, as many as the offset asks for in one call.</summary>
    public void Recycle()
    {
        if (_items.Count == 0)
        {
            return;
        }

        var perLine = Math.Max(1, PageCountByDir);
        while ((ContentAnchorPositionByDir * DirFlag) - m_PrevPos < -2f * CellWidthByDir)
        {
            if (m_PrevPos <= -MaxPrevPos)
            {
                return;
            }

            m_PrevPos -= CellWidthByDir;
            var a = Math.Min(perLine, _items.Count);
            var moved = _items.GetRange(0, a);
            _items.RemoveRange(0, a);
            _items.AddRange(moved);
            var first = _items.Count + (currentShowFirstRow * perLine);
            for (var i = 0; i < a; i++)
            {
                moveItemToIndex(first + i, moved[i]);
            }

            currentShowFirstRow++;
        }

        while ((ContentAnchorPositionByDir * DirFlag) - m_PrevPos > -CellWidthByDir && MathF.Round(m_PrevPos) < 0f)
        {
            m_PrevPos += CellWidthByDir;
            currentShowFirstRow--;
            if (currentShowFirstRow < 0)
            {
                currentShowFirstRow = 0;
                return;
            }

            var k = Math.Max(0, _items.Count - perLine);
            var moved = _items.GetRange(k, _items.Count - k);
            _items.RemoveRange(k, moved.Count);
            _items.InsertRange(0, moved);
            for (var i = 0; i < moved.Count; i++)
            {
                moveItemToIndex((currentShowFirstRow * perLine) + i, moved[i]);
            }
        }
    }

    private Vector2 getRectByNum(int num)
    {
        if (direction == Direction.Vertical)
        {
            var columns = Math.Max(1, Whole(m_Page.Y));
            return new Vector2((num + columns - 1) / columns, columns);
        }

        var rows = Math.Max(1, Whole(m_Page.X));
        return new Vector2(rows, (num + rows - 1) / rows);
    }

    private void SetRTSizeData(Vector2 bound)
    {
        var cell = CellRect;
        RectTransform.SizeDelta = new Vector2(bound.Y * cell.X, bound.X * cell.Y);
    }

    private void createItem(int index)
    {
        LoopListItem item;
        if (_pool.Count > 0)
        {
            item = _pool.Dequeue();
        }
        else
        {
            var factory = CellFactory ?? throw new InvalidOperationException("LoopListContent needs a cell template (CellFactory) to make cells.");
            item = factory(RectTransform);
            item.Init(this);
        }

        var rt = item.RectTransform;
        rt.SetParent(RectTransform, worldPositionStays: false);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = CellRect;
        _items.Add(item);
        rt.SetActive(true);
        moveItemToIndex(index, item);
    }

    private void removeItem(int position)
    {
        var item = _items[position];
        item.RectTransform.SetActive(false);
        _pool.Enqueue(item);
        _items.RemoveAt(position);
    }

    private void updateItem(int index, LoopListItem item)
    {
        var active = index >= 0 && index < m_Datas.Count;
        item.RectTransform.SetActive(active);
        if (active)
        {
            item.UpdateData(index, m_Datas[index]);
        }
        else
        {
            // Keep the index even on a hidden cell, so rebinding and lookups see which slot it holds.
            item.Index = index;
        }
    }

    private void moveItemToIndex(int index, LoopListItem item)
    {
        item.RectTransform.Name = "item" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        item.RectTransform.AnchoredPosition = getPosByIndex(index);
        updateItem(index, item);
    }

    private Vector2 getPosByIndex(int index)
    {
        var cell = CellRect;
        int row, column;
        if (direction == Direction.Vertical)
        {
            var columns = Math.Max(1, Whole(m_Page.Y));
            column = index % columns;
            row = index / columns;
        }
        else
        {
            var rows = Math.Max(1, Whole(m_Page.X));
            row = index % rows;
            column = index / rows;
        }

        return new Vector2(column * cell.X, -row * cell.Y);
    }

    private static int Whole(float value) => (int)value;
}

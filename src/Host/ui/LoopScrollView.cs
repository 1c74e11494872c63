using Vorn.Engine;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// The host half of a recycling list of cells that the scripts manage: placed on a scroll area, it hides the cell
/// template, works out the scroll axis, and reports every movement of the content (by drag, fling, wheel or code) and the
/// end of a pull-to-refresh to one script callback. Creating, placing, filling and reusing cells is the scripts' work;
/// the layout settings here (<see cref="vordering"/>, <see cref="cellsCount"/>, <see cref="cellSize"/>,
/// <see cref="padding"/>, <see cref="spacing"/>, <see cref="score_dotween"/>) are for them and unread by the component.
/// </summary>
/// <remarks>
/// A pull-to-refresh is pending when, during a drag, the content is pulled past the list's start (its top for a vertical
/// list filled top down, its bottom when filled bottom up, its left for a horizontal one) by more than
/// <see cref="pullRefreshDistance"/> canvas units, or when a script calls <see cref="SetPullRefresh"/>; the end of that
/// drag reports it once. Console lines go to the engine's log.
/// </remarks>
public class LoopScrollView : ScriptComponent, IDragBeginReceiver, IDragEndReceiver
{
    /// <summary>The action code passed to <see cref="scrollViewAction"/>.</summary>
    public enum EScrollViewActions
    {
        INIT_CELL = 1,
        UPDATE_CELL = 2,
        PULL_REFRESH = 3,
    }

    /// <summary>The order in which a vertical list is filled, for the scripts' layout.</summary>
    public enum EVerticalFillOrder
    {
        TOP_DOWN = 0,
        BOTTOM_UP = 1,
    }

    /// <summary>The scroll axis.</summary>
    public enum EDirection
    {
        HORIZONTAL = 0,
        VERTICAL = 1,
    }

    /// <summary>The axis the scripts animate cells along, for their use.</summary>
    public enum ScrollViewDotween
    {
        No = 0,
        HORIZONTAL = 1,
        VERTICAL = 2,
    }

    /// <summary>The size of the cell at an index: a hook for cells of different sizes; nothing sets or calls it yet.</summary>
    [LuaExport]
    public delegate Vector2 CellSizeForIndexDelegate(int index);

    /// <summary>The scripts' cell handler: (this view, an <see cref="EScrollViewActions"/> code, index, cell). The component always passes -1 and no cell.</summary>
    public Action<LoopScrollView, int, int, SceneObject?>? scrollViewAction;

    /// <summary>Fill order, for the scripts' layout. Default top down.</summary>
    public EVerticalFillOrder vordering = EVerticalFillOrder.TOP_DOWN;

    /// <summary>Scroll axis; set by <see cref="Initialize"/> from the scroll area's axes. Default horizontal.</summary>
    public EDirection direction = EDirection.HORIZONTAL;

    /// <summary>Number of cells, for the scripts.</summary>
    public int cellsCount;

    /// <summary>The template the scripts copy for each cell; <see cref="Initialize"/> deactivates it.</summary>
    public SceneObject? cellPrefab;

    /// <summary>Cell size in canvas units, for the scripts.</summary>
    public Vector2 cellSize;

    /// <summary>Padding of the content in whole canvas units, for the scripts.</summary>
    public RectPadding padding;

    /// <summary>Gap between cells in canvas units, for the scripts.</summary>
    public float spacing;

    /// <summary>Animation axis, for the scripts. Default none.</summary>
    public ScrollViewDotween score_dotween = ScrollViewDotween.No;

    /// <summary>True from the start to the end of a drag on the list.</summary>
    public bool dragFlag;

    /// <summary>How far past the list's start, in canvas units, a drag must pull for a pull-to-refresh; 0 or less never. Default 80.</summary>
    public float pullRefreshDistance = 80;

    private RectLayout? content;
    private ScrollArea? scrollRect;
    private bool pullRefresh;
#pragma warning disable CS0169, CS0649 // Declared for cells of different sizes; nothing sets or calls it yet.
    private CellSizeForIndexDelegate? cellSizeForIndex;
#pragma warning restore CS0169, CS0649

    /// <summary>Whether a pull-to-refresh waits for the end of the drag.</summary>
    public bool PullRefreshPending => pullRefresh;

    /// <summary>
    /// Binds the list: stores <paramref name="action"/> (also when absent) and <paramref name="template"/> (when given),
    /// hides the template, finds the scroll area on this object, takes its axis and content, and makes this component the
    /// only listener of its value-changed event (listeners set up before are removed), so binding again never doubles it.
    /// Without a scroll area it logs an error and binds nothing more.
    /// </summary>
    public void Initialize(Action<LoopScrollView, int, int, SceneObject?>? action, SceneObject? template)
    {
        scrollViewAction = action;
        if (template is not null) cellPrefab = template;
        if (cellPrefab is not null && IsAlive(cellPrefab)) cellPrefab.SetActive(false);
        scrollRect = SceneObject.GetComponent<ScrollArea>();
        if (scrollRect is null)
        {
            EngineLog.Error("LoopScrollView Initialize Failed! ScrollRect component not found!");
            return;
        }
        if (scrollRect.Vertical && scrollRect.Horizontal) EngineLog.Error("LoopScrollView not support vertical and horizontal at the same time");
        else if (scrollRect.Vertical) direction = EDirection.VERTICAL;
        else if (scrollRect.Horizontal) direction = EDirection.HORIZONTAL;
        content = scrollRect.Content;
        scrollRect.ValueChanged.RemoveAllListeners();
        scrollRect.ValueChanged.AddListener(OnValueChanged);
    }

    /// <summary>The content rectangle's local position (x, y): how far the list has scrolled. Zero before binding.</summary>
    public Vector2 GetContentOffset()
    {
        if (content is not { IsDestroyed: false } c) return Vector2.zero;
        var p = c.LocalPosition;
        return new Vector2(p.x, p.y);
    }

    /// <summary>Marks a pull-to-refresh, reported at the end of the current (or next) drag.</summary>
    public void SetPullRefresh() => pullRefresh = true;

    /// <summary>A drag on the list started (the event system calls it; scripts may too).</summary>
    public void OnBeginDrag(PointerEvent? eventData) => dragFlag = true;

    /// <summary>A drag on the list ended: a pending pull-to-refresh is reported, then the drag and pull flags are cleared.</summary>
    public void OnEndDrag(PointerEvent? eventData)
    {
        if (pullRefresh) scrollViewAction?.Invoke(this, (int)EScrollViewActions.PULL_REFRESH, -1, null);
        pullRefresh = false;
        dragFlag = false;
    }

    private void OnValueChanged(Vector2 position)
    {
        if (dragFlag && !pullRefresh && pullRefreshDistance > 0 && PulledPastStart() > pullRefreshDistance) pullRefresh = true;
        scrollViewAction?.Invoke(this, (int)EScrollViewActions.UPDATE_CELL, -1, null);
    }

    /// <summary>How far the content's leading edge has been pulled away from the viewport's, in the viewport's units; 0 or less when it has not.</summary>
    private float PulledPastStart()
    {
        if (scrollRect is not { IsDestroyed: false } area || content is not { IsDestroyed: false } c) return 0;
        var view = area.Viewport is { IsDestroyed: false } v ? v : (RectLayout)area.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        // Corners: bottom left, top left, top right, bottom right; into the viewport's own space.
        var bottomLeft = view.InverseTransformPoint(corners[0]);
        var topRight = view.InverseTransformPoint(corners[2]);
        var r = view.Rect;
        if (direction == EDirection.HORIZONTAL) return bottomLeft.x - r.x;
        return vordering == EVerticalFillOrder.TOP_DOWN ? r.yMax - topRight.y : bottomLeft.y - r.y;
    }
}

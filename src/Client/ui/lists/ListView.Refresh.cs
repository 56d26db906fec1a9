/*
 * Brings the existing cells in line with the data and the scroll position, driven by flags that
 * Reload, scrolling and jumps set and that Update and LateUpdate work off. RefreshSize has to run
 * first, because it sets the CellCount and content size that jumps and the visible range depend
 * on. A jump then moves the scroll position, and RefreshCells either rebuilds the cells or
 * exchanges those that left or entered the range. Exceptions from the script delegates are caught
 * and logged, so one failing cell does not stop the rest.
 */
using System.Numerics;
using Engine;

namespace Vorlune;

public abstract partial class ListView
{
    private void RefreshSize()
    {
        if (!refreshSize)
            return;
        CellCount = Math.Max(0, CountCells());
        var size = CalculateContentSize(CellCount);
        // Filling at least the viewport keeps content minus view from going negative when the list
        // is short or empty.
        if (ScrollRect.viewport is { } viewport)
            size = Vector2.Max(size, viewport.rect.size);
        var content = ScrollContent;
        var centre = new Vector2(0.5f, 0.5f);
        content.anchorMin = centre;
        content.anchorMax = centre;
        content.pivot = centre;
        content.sizeDelta = size;
        refreshSize = false;
    }

    private void RefreshCells()
    {
        if (refreshData)
        {
            Rebuild();
            refreshData = false;
            refreshActive = false;
            // Flags and callback are cleared before the call, so a Reload made inside the callback
            // stays pending with its own callback.
            var callback = refreshCallback;
            refreshCallback = null;
            callback?.Invoke();
        }
        else if (refreshActive)
        {
            UpdateRange();
            refreshActive = false;
        }
    }

    private void Rebuild()
    {
        ClampedRange(out var start, out var end);
        // Old cells go back before new ones are asked for, so the same objects can be handed out
        // again.
        foreach (var data in activeCells)
            Release(data);
        activeCells.Clear();
        for (var index = start; index < end; index++)
            AddCell(index);
        activeCellsStartIndex = start;
        activeCellsEndIndex = end;
        UpdateCells();
    }

    private void UpdateRange()
    {
        ClampedRange(out var start, out var end);
        // Going from 3..8 to 5..10 releases 3 and 4 and adds 8 and 9, while the cells in both
        // ranges keep their object and layout. An index that got no cell is asked for again when
        // the range changes or the list is rebuilt.
        if (start != activeCellsStartIndex || end != activeCellsEndIndex)
        {
            // Runs backwards because RemoveAt shifts the later entries.
            for (var i = activeCells.Count - 1; i >= 0; i--)
            {
                var data = activeCells[i];
                if (data.Index >= start && data.Index < end)
                    continue;
                activeCells.RemoveAt(i);
                // A cell that scrolled out comes back clean: the script may reuse it anywhere.
                var transform = data.Cell.transform;
                transform.localPosition = Vector3.Zero;
                transform.localRotation = Quaternion.Identity;
                transform.localScale = Vector3.One;
                Release(data);
            }
            for (var index = start; index < end; index++)
            {
                if (!HasCell(index))
                    AddCell(index);
            }
            activeCellsStartIndex = start;
            activeCellsEndIndex = end;
        }
        UpdateCells();
    }

    private void JumpStep()
    {
        // Both callers check that CellCount is above 0; an upper bound of −1 would make Clamp
        // throw.
        var index = Math.Clamp(jumpIndex, 0, CellCount - 1);
        jumpIndex = index;
        var p = GetCellPositionAtIndex(index);
        var content = ScrollContent.rect.size;
        var view = ScrollView.rect.size;
        var rangeX = content.X - view.X;
        var rangeY = content.Y - view.Y;
        var scroll = ScrollRect;
        var cur = scroll.normalizedPosition;
        var targetX = rangeX > 0f ? (p.X + jumpOffset) / rangeX : cur.X;
        // Normalised Y is 1 at the top, hence the flip: 100 in a range of 400 gives 0.75. An axis
        // with nothing to scroll keeps its value.
        var targetY = rangeY > 0f ? 1f - (p.Y + jumpOffset) / rangeY : cur.Y;
        if (jumpSpeed > 0f)
        {
            var step = Time.deltaTime * jumpSpeed * (targetX - cur.X >= 0f ? 1f : -1f);
            // At speed 2 and 0.02 s a step is 0.04; once the remaining way is no longer than the
            // step, the target is set exactly and the jump ends.
            if (MathF.Abs(step) < MathF.Abs(targetX - cur.X))
            {
                scroll.normalizedPosition = new Vector2(cur.X + step, cur.Y);
                refreshActive = true;
                return;
            }
        }
        scroll.normalizedPosition = new Vector2(targetX, targetY);
        jumpIndex = -1;
        refreshActive = true;
    }

    private void ClampedRange(out int start, out int end)
    {
        CalculateCurrentActiveCellRange(ScrollRect.normalizedPosition, out start, out end);
        // A layout may answer beyond the list, for instance past its last line. Before the first
        // reload CellCount is 0, which makes the range empty.
        start = Math.Clamp(start, 0, CellCount);
        end = Math.Clamp(end, 0, CellCount);
    }

    private bool HasCell(int index)
    {
        foreach (var data in activeCells)
        {
            if (data.Index == index)
                return true;
        }
        return false;
    }

    private void AddCell(int index)
    {
        GameObject? cell;
        try
        {
            cell = GetCellDel!(index);
        }
        catch (Exception e)
        {
            Debug.LogError("ListView: " + name + " failed to get cell " + index + ": " + e.Message);
            return;
        }
        if (cell is null)
        {
            Debug.LogWarning("ListView: " + name + " got no cell for index " + index);
            return;
        }
        cell.transform.SetParent(ScrollContent, false);
        LayoutCell(cell, index);
        activeCells.Add(new CellData(cell, index));
    }

    private void Release(CellData data)
    {
        if (RecycleCellDel is null)
        {
            GameObjectPool.Instance.Free(data.Cell, false);
            return;
        }
        try
        {
            RecycleCellDel(data.Index, data.Cell);
        }
        catch (Exception e)
        {
            Debug.LogError("ListView: " + name + " failed to recycle cell " + data.Index + ": " + e.Message);
        }
    }

    private void UpdateCells()
    {
        // An UpdateCell override must not read ActiveCells here: its sort modifies the list, and
        // the loop would throw.
        foreach (var data in activeCells)
            UpdateCell(data.Cell, data.Index);
    }

    private int CountCells()
    {
        try
        {
            // A missing or failing delegate counts as an empty list.
            return CellCountDel?.Invoke() ?? 0;
        }
        catch (Exception e)
        {
            Debug.LogError("ListView: " + name + " failed to count its cells: " + e.Message);
            return 0;
        }
    }

    /// <summary>The size script's answer for cell <paramref name="index"/>; zero when it fails.</summary>
    protected Vector2 CellSizeAt(int index)
    {
        try
        {
            return GetCellSizeDel?.Invoke(index) ?? Vector2.Zero;
        }
        catch (Exception e)
        {
            Debug.LogError("ListView: " + name + " failed to size cell " + index + ": " + e.Message);
            return Vector2.Zero;
        }
    }
}

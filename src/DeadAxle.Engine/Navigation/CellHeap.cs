namespace DeadAxle.Engine.Navigation;

/// <summary>
/// A binary min-heap of grid cells by cost, allocated once. Entries are never updated in place: a
/// cheaper route pushes the cell again and the stale entry is skipped when it comes out. Ties break
/// on the cell index, so searches are the same on every run.
/// </summary>
sealed class CellHeap
{
    int[] _cells;
    float[] _keys;

    public CellHeap(int capacity) { _cells = new int[Math.Max(16, capacity)]; _keys = new float[_cells.Length]; }

    public int Count { get; private set; }
    public void Clear() => Count = 0;

    public void Push(int cell, float key)
    {
        if (Count == _cells.Length) { Array.Resize(ref _cells, Count * 2); Array.Resize(ref _keys, Count * 2); }
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(key, cell, _keys[p], _cells[p])) break;
            _cells[i] = _cells[p]; _keys[i] = _keys[p];
            i = p;
        }
        _cells[i] = cell; _keys[i] = key;
    }

    public int Pop(out float key)
    {
        int top = _cells[0];
        key = _keys[0];
        int last = --Count;
        if (last > 0)
        {
            int cell = _cells[last]; float k = _keys[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last) break;
                int r = l + 1;
                int m = r < last && Less(_keys[r], _cells[r], _keys[l], _cells[l]) ? r : l;
                if (!Less(_keys[m], _cells[m], k, cell)) break;
                _cells[i] = _cells[m]; _keys[i] = _keys[m];
                i = m;
            }
            _cells[i] = cell; _keys[i] = k;
        }
        return top;
    }

    static bool Less(float ka, int ca, float kb, int cb) => ka < kb || (ka == kb && ca < cb);
}

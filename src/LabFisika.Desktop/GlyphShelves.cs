namespace LabFisika.Desktop;

/// <summary>
/// Where glyph cells go in the shared atlas pages: rows ("shelves") of cells, each shelf given to
/// one owner (a font size and weight), so that an owner no scene needs any more frees whole
/// shelves at once. A freed shelf is taken again by an owner whose cells fit it without much
/// waste; a page whose shelves are all free is given up. Pages keep a one-texel empty border, so
/// sampling that wraps round an edge reads nothing.
/// </summary>
public sealed class GlyphShelves(int pageWidth, int pageHeight)
{
    private readonly List<Page> _pages = [];

    public int PageWidth { get; } = pageWidth;

    public int PageHeight { get; } = pageHeight;

    /// <summary>Pages in use (a page given up leaves a gap its number is taken from again).</summary>
    public int LivePages => _pages.Count(p => p.Live);

    /// <summary>The area of every shelf given out, free or not: what the pages hold.</summary>
    public long ShelfArea => _pages.Where(p => p.Live).Sum(p => (long)p.Bottom * PageWidth);

    /// <summary>
    /// A place for a cell of <paramref name="width"/> x <paramref name="height"/> texels of
    /// <paramref name="owner"/>, opening a shelf of at least <paramref name="shelfHeight"/> when
    /// the owner's own shelves are full; null if the cell is larger than a page.
    /// </summary>
    public Placement? Place(int owner, int width, int height, int shelfHeight)
    {
        if (width > PageWidth - 2 || height > PageHeight - 2)
        {
            return null;
        }

        // The owner's shelves, newest first: its cells mostly share one height.
        for (int p = _pages.Count - 1; p >= 0; p--)
        {
            Page page = _pages[p];
            for (int s = page.Shelves.Count - 1; s >= 0; s--)
            {
                Shelf shelf = page.Shelves[s];
                if (shelf.Owner == owner && shelf.Height >= height && shelf.Used + width <= PageWidth - 1)
                {
                    int x = shelf.Used;
                    shelf.Used += width;
                    return new Placement(p, x, shelf.Y, false, null, 0);
                }
            }
        }

        int need = Math.Min(Math.Max(height, shelfHeight), PageHeight - 2);

        // A freed shelf that fits without wasting much.
        (int Page, Shelf Shelf)? best = null;
        for (int p = 0; p < _pages.Count; p++)
        {
            foreach (Shelf shelf in _pages[p].Shelves)
            {
                if (shelf.Owner < 0 && shelf.Height >= need && shelf.Height <= need + (need / 2) && (best is null || shelf.Height < best.Value.Shelf.Height))
                {
                    best = (p, shelf);
                }
            }
        }

        if (best is { } reuse)
        {
            reuse.Shelf.Owner = owner;
            reuse.Shelf.Used = 1 + width;

            // What the shelf held before is still in the texture: the caller clears it.
            return new Placement(reuse.Page, 1, reuse.Shelf.Y, false, reuse.Shelf.Y, reuse.Shelf.Height);
        }

        for (int p = 0; p < _pages.Count; p++)
        {
            if (_pages[p].Live && _pages[p].Bottom + need <= PageHeight - 1)
            {
                return Open(p, owner, width, need, newPage: false);
            }
        }

        int slot = _pages.FindIndex(pg => !pg.Live);
        if (slot < 0)
        {
            slot = _pages.Count;
            _pages.Add(new Page());
        }

        _pages[slot].Live = true;
        return Open(slot, owner, width, need, newPage: true);
    }

    /// <summary>Frees every shelf of <paramref name="owner"/>; returns the pages left with nothing on them, now given up.</summary>
    public List<int> Release(int owner)
    {
        var emptied = new List<int>();
        for (int p = 0; p < _pages.Count; p++)
        {
            Page page = _pages[p];
            bool touched = false;
            foreach (Shelf shelf in page.Shelves)
            {
                if (shelf.Owner == owner)
                {
                    shelf.Owner = -1;
                    shelf.Used = 1;
                    touched = true;
                }
            }

            if (!touched)
            {
                continue;
            }

            // Free shelves at the bottom give their rows back to the page.
            while (page.Shelves.Count > 0 && page.Shelves[^1].Owner < 0)
            {
                page.Bottom = page.Shelves[^1].Y;
                page.Shelves.RemoveAt(page.Shelves.Count - 1);
            }

            if (page.Live && page.Shelves.Count == 0)
            {
                page.Live = false;
                page.Bottom = 1;
                emptied.Add(p);
            }
        }

        return emptied;
    }

    private Placement Open(int p, int owner, int width, int height, bool newPage)
    {
        Page page = _pages[p];
        var shelf = new Shelf { Owner = owner, Y = page.Bottom, Height = height, Used = 1 + width };
        page.Shelves.Add(shelf);
        page.Bottom += height;
        return new Placement(p, 1, shelf.Y, newPage, null, 0);
    }

    /// <param name="Page">The page's number.</param>
    /// <param name="X">The cell's left texel.</param>
    /// <param name="Y">The cell's top texel.</param>
    /// <param name="NewPage">The page is new: the caller makes its texture.</param>
    /// <param name="ClearY">A freed shelf taken again starts here: the caller clears its rows first.</param>
    /// <param name="ClearHeight">How many rows to clear.</param>
    public readonly record struct Placement(int Page, int X, int Y, bool NewPage, int? ClearY, int ClearHeight);

    private sealed class Page
    {
        public List<Shelf> Shelves { get; } = [];

        public int Bottom { get; set; } = 1;

        public bool Live { get; set; }
    }

    private sealed class Shelf
    {
        public int Owner { get; set; }

        public int Y { get; init; }

        public int Height { get; init; }

        public int Used { get; set; }
    }
}

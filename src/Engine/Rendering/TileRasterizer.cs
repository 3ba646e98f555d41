namespace Kavro.Engine;

/// <summary>
/// Draws a pass's triangles in two steps that each run on all cores. First the stream of
/// triangles (every draw's triangles, in draw order) is cut into chunks of a fixed size; each
/// chunk sets its triangles up (clipping, culling, bounds) and sorts them into the screen tiles
/// they touch. Then every tile draws its triangles chunk after chunk, so each pixel sees the
/// triangles in stream order. Chunks and tiles depend on the image alone, never on the number of
/// cores, and tiles share no pixel: the picture is the same on one core as on many.
/// </summary>
internal sealed partial class TileRasterizer
{
    private const int TileShift = 5;
    private const int ChunkTriangles = 4096;

    private readonly CameraPass _pass;
    private readonly List<Chunk> _chunks = [];
    private readonly Action<int> _binChunk;
    private readonly Action<int> _drawTile;
    private int[] _drawStart = [];
    private int _drawCount;
    private int _chunkCount;
    private int _tileX0, _tileY0, _tilesX, _tileCount;

    public TileRasterizer(CameraPass pass)
    {
        _pass = pass;
        _binChunk = BinChunk;
        _drawTile = DrawTile;
    }

    public void Draw()
    {
        var draws = _pass.DrawOrder;
        _drawCount = draws.Length;
        if (_drawStart.Length < _drawCount + 1)
        {
            _drawStart = new int[Math.Max(_drawCount + 1, _drawStart.Length * 2)];
        }

        var total = 0L;
        for (var d = 0; d < _drawCount; d++)
        {
            _drawStart[d] = (int)total;
            total += draws[d].TriangleCount;
        }

        if (total > int.MaxValue)
        {
            throw new InvalidOperationException($"A camera sees {total} triangles, more than one pass can draw");
        }

        _drawStart[_drawCount] = (int)total;
        _tileX0 = _pass.X0 >> TileShift;
        _tileY0 = _pass.Y0 >> TileShift;
        _tilesX = ((_pass.X1 - 1) >> TileShift) - _tileX0 + 1;
        _tileCount = _tilesX * (((_pass.Y1 - 1) >> TileShift) - _tileY0 + 1);
        _chunkCount = (int)((total + ChunkTriangles - 1) / ChunkTriangles);
        while (_chunks.Count < _chunkCount)
        {
            _chunks.Add(new Chunk());
        }

        _pass.For(_chunkCount, _binChunk);
        _pass.For(_tileCount, _drawTile);
    }

    // ---- set-up and binning -------------------------------------------------------------------

    private void BinChunk(int index)
    {
        var chunk = _chunks[index];
        chunk.Begin();
        var draws = _pass.DrawOrder;
        var first = index * ChunkTriangles;
        var end = (int)Math.Min((long)first + ChunkTriangles, _drawStart[_drawCount]);
        var d = Array.BinarySearch(_drawStart, 0, _drawCount, first);
        d = d < 0 ? ~d - 1 : d;
        for (var at = first; at < end;)
        {
            while (_drawStart[d + 1] <= at)
            {
                d++;
            }

            var item = draws[d];
            var start = _drawStart[d];
            var stop = Math.Min(_drawStart[d + 1], end) - start;
            for (var k = at - start; k < stop; k++)
            {
                SetUp(chunk, d, item, item.TriangleAt(k));
            }

            at = start + stop;
        }

        chunk.SortIntoTiles(_tileCount, _tilesX);
    }

    private void SetUp(Chunk chunk, int draw, DrawItem item, int triangle)
    {
        var triangles = item.Triangles;
        var count = (uint)item.Instance.VertexCount;
        int i0 = triangles[3 * triangle], i1 = triangles[3 * triangle + 1], i2 = triangles[3 * triangle + 2];
        if ((uint)i0 >= count || (uint)i1 >= count || (uint)i2 >= count)
        {
            // The mesh's vertices were replaced by fewer after its triangles were set.
            return;
        }

        var first = item.VertexBase;
        i0 += first;
        i1 += first;
        i2 += first;
        var vertices = _pass.Vertices;
        ref var a = ref vertices[i0];
        ref var b = ref vertices[i1];
        ref var c = ref vertices[i2];
        float near = _pass.Near, far = _pass.Far;
        if ((a.View.Z < near && b.View.Z < near && c.View.Z < near) || (a.View.Z > far && b.View.Z > far && c.View.Z > far))
        {
            return;
        }

        if ((a.Flags | b.Flags | c.Flags) != 0)
        {
            Clip(chunk, draw, item, a, b, c);
            return;
        }

        Bin(chunk, draw, item, i0, i1, i2, a, b, c);
    }

    /// <summary>Twice the signed area in fixed-point units; positive when the corners run anticlockwise on the image.</summary>
    private static long Area(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c) =>
        ((long)b.FX - a.FX) * ((long)c.FY - a.FY) - ((long)b.FY - a.FY) * ((long)c.FX - a.FX);

    /// <summary>Culls, bounds and files one triangle whose corners all have fixed-point places.</summary>
    private void Bin(Chunk chunk, int draw, DrawItem item, int ia, int ib, int ic, in ScreenVertex a, in ScreenVertex b, in ScreenVertex c)
    {
        var area = Area(a, b, c);
        // Front faces run clockwise on the image, anticlockwise under a mirroring matrix.
        if (area == 0 || (item.CullBack && (area > 0) != item.Mirrored))
        {
            return;
        }

        const int half = 1 << (ScreenVertex.SubpixelBits - 1);
        // A pixel is inside when its centre (x * 256 + 128) is: the first and last centres within the corners' range.
        var minX = Math.Max(_pass.X0, CeilingOfPixel(Math.Min(a.FX, Math.Min(b.FX, c.FX)) - half));
        var maxX = Math.Min(_pass.X1 - 1, (Math.Max(a.FX, Math.Max(b.FX, c.FX)) - half) >> ScreenVertex.SubpixelBits);
        var minY = Math.Max(_pass.Y0, CeilingOfPixel(Math.Min(a.FY, Math.Min(b.FY, c.FY)) - half));
        var maxY = Math.Min(_pass.Y1 - 1, (Math.Max(a.FY, Math.Max(b.FY, c.FY)) - half) >> ScreenVertex.SubpixelBits);
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        chunk.Add(new Candidate
        {
            Triangle = new BinnedTriangle { Draw = draw, A = ia, B = ib, C = ic },
            TileX0 = (minX >> TileShift) - _tileX0,
            TileY0 = (minY >> TileShift) - _tileY0,
            TileX1 = (maxX >> TileShift) - _tileX0,
            TileY1 = (maxY >> TileShift) - _tileY0,
        });
    }

    private static int CeilingOfPixel(int fixedPoint) => -(-fixedPoint >> ScreenVertex.SubpixelBits);

    private ref ScreenVertex VertexOf(Chunk chunk, int encoded) =>
        ref encoded >= 0 ? ref _pass.Vertices[encoded] : ref chunk.Clipped[~encoded];

    // ---- the tiles ----------------------------------------------------------------------------

    private void DrawTile(int tile)
    {
        var tx = tile % _tilesX + _tileX0;
        var ty = tile / _tilesX + _tileY0;
        var x0 = Math.Max(_pass.X0, tx << TileShift);
        var x1 = Math.Min(_pass.X1, (tx + 1) << TileShift) - 1;
        var y0 = Math.Max(_pass.Y0, ty << TileShift);
        var y1 = Math.Min(_pass.Y1, (ty + 1) << TileShift) - 1;
        var draws = _pass.DrawOrder;
        for (var c = 0; c < _chunkCount; c++)
        {
            var chunk = _chunks[c];
            for (int k = chunk.TileStart[tile], end = chunk.TileStart[tile + 1]; k < end; k++)
            {
                var t = chunk.Bins[k];
                Raster(draws[t.Draw], VertexOf(chunk, t.A), VertexOf(chunk, t.B), VertexOf(chunk, t.C), x0, y0, x1, y1);
            }
        }
    }

    /// <summary>One triangle seen by one chunk: its draw and its corners (pass vertices, or the chunk's clipped ones when negative).</summary>
    private struct BinnedTriangle
    {
        public int Draw;
        public int A;
        public int B;
        public int C;
    }

    private struct Candidate
    {
        public BinnedTriangle Triangle;
        public int TileX0;
        public int TileY0;
        public int TileX1;
        public int TileY1;
    }

    /// <summary>One chunk's set-up triangles, sorted by tile (within a tile in stream order), and the corners its clipping made.</summary>
    private sealed class Chunk
    {
        private Candidate[] _candidates = new Candidate[ChunkTriangles];
        private int _candidateCount;
        private int[] _cursor = [];

        public BinnedTriangle[] Bins = [];
        public int[] TileStart = [];
        public ScreenVertex[] Clipped = new ScreenVertex[64];
        public int ClippedCount;

        public void Begin()
        {
            _candidateCount = 0;
            ClippedCount = 0;
        }

        public void Add(in Candidate candidate)
        {
            if (_candidateCount == _candidates.Length)
            {
                Array.Resize(ref _candidates, _candidates.Length * 2);
            }

            _candidates[_candidateCount++] = candidate;
        }

        /// <summary>Room for <paramref name="count"/> more clipped corners; returns the index of the first.</summary>
        public int ReserveClipped(int count)
        {
            if (ClippedCount + count > Clipped.Length)
            {
                Array.Resize(ref Clipped, Math.Max(ClippedCount + count, Clipped.Length * 2));
            }

            var first = ClippedCount;
            ClippedCount += count;
            return first;
        }

        /// <summary>A counting sort by tile that keeps stream order within each tile.</summary>
        public void SortIntoTiles(int tileCount, int tilesX)
        {
            if (TileStart.Length < tileCount + 1)
            {
                TileStart = new int[tileCount + 1];
                _cursor = new int[tileCount];
            }

            Array.Clear(_cursor, 0, tileCount);
            var total = 0;
            for (var i = 0; i < _candidateCount; i++)
            {
                ref var c = ref _candidates[i];
                for (var ty = c.TileY0; ty <= c.TileY1; ty++)
                {
                    for (var tx = c.TileX0; tx <= c.TileX1; tx++)
                    {
                        _cursor[ty * tilesX + tx]++;
                    }
                }

                total += (c.TileX1 - c.TileX0 + 1) * (c.TileY1 - c.TileY0 + 1);
            }

            var at = 0;
            for (var t = 0; t < tileCount; t++)
            {
                TileStart[t] = at;
                at += _cursor[t];
                _cursor[t] = TileStart[t];
            }

            TileStart[tileCount] = at;
            if (Bins.Length < total)
            {
                Bins = new BinnedTriangle[Math.Max(total, Bins.Length * 3 / 2)];
            }

            for (var i = 0; i < _candidateCount; i++)
            {
                ref var c = ref _candidates[i];
                for (var ty = c.TileY0; ty <= c.TileY1; ty++)
                {
                    for (var tx = c.TileX0; tx <= c.TileX1; tx++)
                    {
                        Bins[_cursor[ty * tilesX + tx]++] = c.Triangle;
                    }
                }
            }
        }
    }
}

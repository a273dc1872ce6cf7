namespace Vm.Desktop.Tests;

/// <summary>
/// How the picture in a band of the window moved between two captures: a horizontal shift (the camera
/// panned) or a scale about the centre (the camera zoomed), found by trying each and keeping the best match
/// on a coarse grey copy. Static overlays outside the band are left out.
/// </summary>
public static class ImageMotion
{
    private const int Cell = 8;

    /// <summary>Pixels the content moved to the right (negative: to the left).</summary>
    public static int HorizontalShift(RgbImage before, RgbImage after, int top, int bottom, int maxShift = 320)
    {
        float[,] a = Grey(before, top, bottom), b = Grey(after, top, bottom);
        int best = 0;
        double bestError = double.MaxValue;
        for (int s = -maxShift / Cell; s <= maxShift / Cell; s++)
        {
            double e = Error(a, b, (x, y) => (x - s, y));
            if (e < bestError) { bestError = e; best = s; }
        }
        return best * Cell;
    }

    /// <summary>How much bigger the content became about the band's centre (1 = unchanged).</summary>
    public static double Scale(RgbImage before, RgbImage after, int top, int bottom)
    {
        float[,] a = Grey(before, top, bottom), b = Grey(after, top, bottom);
        double cx = a.GetLength(0) / 2.0, cy = a.GetLength(1) / 2.0;
        double best = 1, bestError = double.MaxValue;
        for (double k = 0.7; k <= 1.6; k += 0.02)
        {
            double kk = k;
            double e = Error(a, b, (x, y) => ((int)Math.Round(cx + (x - cx) / kk), (int)Math.Round(cy + (y - cy) / kk)));
            if (e < bestError) { bestError = e; best = k; }
        }
        return best;
    }

    private static float[,] Grey(RgbImage img, int top, int bottom)
    {
        int w = img.Width / Cell, h = (bottom - top) / Cell;
        var g = new float[w, h];
        for (int y = 0; y < h * Cell; y++)
            for (int x = 0; x < w * Cell; x++)
            {
                var (r, gr, b) = img[x, top + y];
                g[x / Cell, y / Cell] += (0.3f * r + 0.59f * gr + 0.11f * b) / (Cell * Cell);
            }
        return g;
    }

    /// <summary>Mean difference between each cell of b and the cell of a it would have come from.</summary>
    private static double Error(float[,] a, float[,] b, Func<int, int, (int X, int Y)> source)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < b.GetLength(1); y++)
            for (int x = 0; x < b.GetLength(0); x++)
            {
                var (sx, sy) = source(x, y);
                if (sx < 0 || sy < 0 || sx >= a.GetLength(0) || sy >= a.GetLength(1)) continue;
                sum += Math.Abs(a[sx, sy] - b[x, y]);
                n++;
            }
        // A match resting on a sliver of overlap means nothing.
        return n > a.Length / 3 ? sum / n : double.MaxValue;
    }
}
